/*
 * Pairs each clip name with a length, a loop flag and a sampler from RunnerPoses. Create fills a
 * new dictionary through Add, which builds one clip per entry. The samplers are static and shared
 * between sets, while the clips are not.
 */
using Vaultline.Engine.Animation;

namespace Vaultline.Game.Content.Humanoid;

/// <summary>
/// The runner's clips with their procedural poses and lengths, and no events: the controller adds those.
/// Every call makes new clips, so events added to one set never leak into another.
/// </summary>
public static class RunnerAnimationClips
{
    public const string Stand = "Stand";
    public const string Run = "Run";
    public const string Jump = "Jump";
    public const string JumpOver = "JumpOver";
    public const string WallRunLeft = "WallRunLeft";
    public const string WallRunRight = "WallRunRight";
    public const string SlideUnder = "SlideUnder";
    public const string Climb = "Climb";
    public const string ClimbTop = "ClimbTop";
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const string Fall = "Fall";

    /// <summary>Every clip by name.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Create()
    {
        // Ordinal comparison makes lookups case-sensitive: "run" does not find "Run".
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        Add(clips, Stand, 2f, loop: true, RunnerPoses.Stand);
        // Looping clips use poses built on whole sine cycles of t, so t = 0 and t = 1 give the
        // same pose and the wrap shows no jump.
        Add(clips, Run, 0.6f, loop: true, RunnerPoses.Run);
        // The pose is shaped over t from 0 to 1, not over this length: its landing ramp ends at t
        // = 1, past 0.9.
        Add(clips, Jump, 0.9f, loop: false, RunnerPoses.Jump);
        Add(clips, JumpOver, 0.8f, loop: false, RunnerPoses.JumpOverTuck);
        Add(clips, WallRunLeft, 0.7f, loop: true, RunnerPoses.WallRunLeft);
        Add(clips, WallRunRight, 0.7f, loop: true, RunnerPoses.WallRunRight);
        Add(clips, SlideUnder, 1f, loop: false, RunnerPoses.SlideUnder);
        Add(clips, Climb, 0.5f, loop: true, RunnerPoses.Climb);
        Add(clips, ClimbTop, 0.4f, loop: false, RunnerPoses.ClimbTop);
        Add(clips, Win, 1.2f, loop: true, RunnerPoses.Win);
        Add(clips, Lose, 1.2f, loop: true, RunnerPoses.Lose);
        Add(clips, Fall, 0.8f, loop: true, RunnerPoses.Fall);
        return clips;
    }

    /// <summary>
    /// One name serves as both key and clip name, so they cannot differ; a repeated name throws.
    /// </summary>
    private static void Add(Dictionary<string, AnimationClip> clips, string name, float length, bool loop, PoseSampler pose) =>
        clips.Add(name, new AnimationClip(name, length, loop) { Sample = pose });
}
