using Vaultline.Engine.Core;

namespace Vaultline.Game.Replay;

/// <summary>
/// A race as it was played: the level, where the clocks and the random numbers stood when it loaded, the player's
/// look, every frame's time and input until the player finished, the result, and the player's path for a ghost.
/// Replaying the frames on a fresh runtime of the same game version gives the same race, bit for bit.
/// </summary>
public sealed class RaceRecord
{
    public string GameVersion { get; set; } = GameInfo.Version;
    public string Scene { get; set; } = "";
    public int Level { get; set; }
    /// <summary>The runtime's seed when the game started (for the log); <see cref="RandomState"/> is what repeats the race.</summary>
    public ulong Seed { get; set; }
    public ulong RandomState { get; set; }
    public RuntimeClock Clock { get; set; }
    public string Skin { get; set; } = "";
    public string Shirt { get; set; } = "";
    public string Shorts { get; set; } = "";
    /// <summary>The player's steering sensitivity setting, which scales the drag and so the race.</summary>
    public float Steering { get; set; } = 1f;
    /// <summary>The player's runner steered itself (--autoplay); a replay gives it the same autopilot.</summary>
    public bool Autopilot { get; set; }
    /// <summary>The player's final place; 0 when the record ended before the finish.</summary>
    public int Place { get; set; }
    /// <summary>The player's race time at the finish, in seconds.</summary>
    public float Time { get; set; }
    public List<RecordedFrame> Frames { get; } = new();
    /// <summary>Game seconds between two ghost samples; the first sample is taken at the release.</summary>
    public float GhostInterval { get; set; } = RaceRecorder.GhostInterval;
    /// <summary>Animation state names that the samples' <see cref="GhostSample.State"/> index.</summary>
    public List<string> GhostStates { get; } = new();
    public List<GhostSample> Ghost { get; } = new();

    public bool Finished => Place > 0;

    public bool Won => Place == 1;

    /// <summary>Whether this race is a better one to keep as a level's best: a win beats a loss, then the faster finish.</summary>
    public bool Beats(RaceRecord? other)
    {
        if (!Finished) return false;
        if (other == null || !other.Finished) return true;
        if (Won != other.Won) return Won;
        return Time < other.Time;
    }
}
