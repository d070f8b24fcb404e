/*
 * Holds what one headless race produced and renders it twice: as indented JSON for tools and as an
 * aligned table for reading. RaceSimulator.Run fills it once, after its frame loop has ended, and
 * both renderers only read it, so they can be called in any order and repeatedly. Runners appear
 * in the order of the list, which the simulator sorts by arrival time with those that never
 * arrived last. The replay part is written only when a recorded race was run again.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vaultline.Game.Simulation;

/// <summary>A whole headless race: per runner results and the cost of a frame.</summary>
public sealed record SimulationResult
{
    public required string Scene { get; init; }
    public int Frames { get; init; }
    /// <summary>
    /// Averaged over the frames after the simulator's 90 warm-up frames, while Frames counts them
    /// all: 600 frames give an average over 510. A race of 90 frames or fewer reports 0.
    /// </summary>
    public double MsPerFrame { get; init; }
    /// <summary>
    /// Counts allocations of the simulating thread only, over the same frames as MsPerFrame.
    /// </summary>
    public double BytesPerFrame { get; init; }
    public required IReadOnlyList<RunnerResult> Runners { get; init; }

    /// <summary>For a replayed record: how the player's race ended then and now.</summary>
    public ReplayOutcome? Replay { get; init; }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; reading
        // the stream before that would lose the end of the document.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", Scene);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("msPerFrame", Math.Round(MsPerFrame, 4));
            w.WriteNumber("bytesPerFrame", Math.Round(BytesPerFrame, 2));
            w.WriteStartArray("runners");
            foreach (var r in Runners)
            {
                w.WriteStartObject();
                w.WriteString("name", r.Name);
                w.WriteString("tag", r.Tag);
                w.WriteNumber("z", Math.Round(r.Z, 3));
                // Unrounded, so two runs can be compared bit for bit.
                w.WriteStartArray("position");
                w.WriteNumberValue(r.Position.X);
                w.WriteNumberValue(r.Position.Y);
                w.WriteNumberValue(r.Position.Z);
                w.WriteEndArray();
                // A runner that never arrived keeps the key with a null, so it can't be mistaken
                // for a time of 0.
                if (r.Time is float t) w.WriteNumber("time", Math.Round(t, 3));
                else w.WriteNull("time");
                w.WriteBoolean("finished", r.Finished);
                w.WriteNumber("place", r.Place);
                w.WriteNumber("jumps", r.Jumps);
                w.WriteNumber("jumpOvers", r.JumpOvers);
                w.WriteNumber("wallSlides", r.WallSlides);
                w.WriteNumber("slideUnders", r.SlideUnders);
                w.WriteNumber("climbs", r.Climbs);
                w.WriteNumber("revives", r.Revives);
                w.WriteNumber("boosts", r.Boosts);
                w.WriteNumber("longestStill", Math.Round(r.LongestStill, 3));
                w.WriteNumber("maxSetback", Math.Round(r.MaxSetback, 3));
                w.WriteNumber("hits", r.Hits);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (Replay is { } p)
            {
                w.WriteStartObject("replay");
                w.WriteNumber("recordedPlace", p.RecordedPlace);
                // Both times stay unrounded because Same compares their bits. In the text form
                // 31.201 and 31.202 both print as 31.20, yet count as a different race.
                w.WriteNumber("recordedTime", p.RecordedTime);
                w.WriteNumber("place", p.Place);
                w.WriteNumber("time", p.Time);
                w.WriteBoolean("same", p.Same);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public string ToText()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(inv, $"{Scene}: {Frames} frames, {MsPerFrame:0.000} ms and {BytesPerFrame:0.0} bytes per frame");
        sb.AppendLine("place  name        tag     z        time    jumps overs walls slides climbs revives boosts hits  still setback");
        if (Replay is { } p)
            sb.AppendLine(inv, $"replay: the player finished {p.Place} in {p.Time:0.00} s; recorded {p.RecordedPlace} in {p.RecordedTime:0.00} s ({(p.Same ? "the same race" : "a different race")})");
        foreach (var r in Runners)
        {
            // Formatted here with the invariant culture, since the row's own culture no longer
            // affects a value that is already a string.
            string time = r.Time is float t ? t.ToString("0.00", inv) + "s" : "-";
            string place = r.Place > 0 ? r.Place.ToString(inv) : "-";
            sb.AppendLine(inv, $"{place,-6} {r.Name,-11} {r.Tag,-7} {r.Z,8:0.0} {time,8} {r.Jumps,5} {r.JumpOvers,5} {r.WallSlides,5} {r.SlideUnders,6} {r.Climbs,6} {r.Revives,7} {r.Boosts,6} {r.Hits,4} {r.LongestStill,6:0.0} {r.MaxSetback,7:0.0}");
        }
        return sb.ToString();
    }
}
