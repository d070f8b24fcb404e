using System.Globalization;
using Raylib_cs;
using Vaultline.Engine.Core;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Replay;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// A race record played in the window (--replay): each window frame plays the next recorded frame (two at double
/// speed), Space or P pauses, R starts it again, F switches double speed. Once the record has run out the game
/// goes on live from the finish, and the log says whether the race ended as it was recorded.
/// </summary>
public sealed class WindowReplay
{
    private readonly Runtime runtime;
    private readonly RaceReplay replay;
    private bool reported;

    public WindowReplay(Runtime runtime, RaceRecord record, string path)
    {
        this.runtime = runtime;
        replay = new RaceReplay(runtime, record);
        Path = path;
    }

    public string Path { get; }

    public RaceRecord Record => replay.Record;

    public bool Paused { get; private set; }

    public bool DoubleSpeed { get; private set; }

    /// <summary>Every recorded frame has been played.</summary>
    public bool Done => replay.Done;

    public bool Begin()
    {
        reported = false;
        Paused = false;
        if (!replay.Begin()) return false;
        var r = replay.Record;
        runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"replay: {Path} (level {r.Level}, recorded place {r.Place} in {r.Time:0.00} s, {r.Frames.Count} frames)"));
        return true;
    }

    /// <summary>One window frame: reads the replay keys, then plays, holds or (after the record) runs the game live.</summary>
    public void Frame(float liveDt)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)) Paused = !Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.F)) DoubleSpeed = !DoubleSpeed;
        if (Raylib.IsKeyPressed(KeyboardKey.R))
        {
            if (!Begin()) runtime.Log.Error("replay: could not start the race again");
            return;
        }
        if (replay.Done)
        {
            Report();
            runtime.Tick(liveDt);
            return;
        }
        if (Paused)
        {
            // Nothing moves, but the window keeps drawing and reading its keys.
            runtime.Draw?.Invoke();
            return;
        }
        if (DoubleSpeed && replay.Record.Frames.Count - replay.Frame > 1)
        {
            var draw = runtime.Draw;
            runtime.Draw = null;
            try { replay.Step(); }
            finally { runtime.Draw = draw; }
        }
        replay.Step();
        if (replay.Done) Report();
    }

    private void Report()
    {
        if (reported) return;
        reported = true;
        var handle = runtime.FindWithTag(PlayerControl.PlayerTag)?.GetComponent<HandleClassement>();
        int place = handle?.finalPlace ?? 0;
        float time = handle?.time ?? 0f;
        var r = replay.Record;
        bool same = place == r.Place && BitConverter.SingleToInt32Bits(time) == BitConverter.SingleToInt32Bits(r.Time);
        runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"replay: the player finished {place} in {time:0.00} s; recorded {r.Place} in {r.Time:0.00} s ({(same ? "the same race" : "a different race")})"));
    }

    /// <summary>The replay's badge and keys, drawn over the game.</summary>
    public void DrawBadge(int width, int height)
    {
        // Low on the screen, clear of the timer, the place and the pause button at the top.
        int top = height - 190;
        string text = Done ? "REPLAY ENDED" : Paused ? "REPLAY  PAUSED" : DoubleSpeed ? "REPLAY  2x" : "REPLAY";
        const int size = 28;
        int w = Raylib.MeasureText(text, size);
        Raylib.DrawRectangle((width - w) / 2 - 12, top, w + 24, size + 12, new Color(0, 0, 0, 150));
        Raylib.DrawText(text, (width - w) / 2, top + 6, size, Color.White);
        const string keys = "Space pause   R restart   F double speed";
        int kw = Raylib.MeasureText(keys, 18);
        Raylib.DrawRectangle((width - kw) / 2 - 8, top + size + 16, kw + 16, 26, new Color(0, 0, 0, 110));
        Raylib.DrawText(keys, (width - kw) / 2, top + size + 20, 18, Color.White);
    }
}
