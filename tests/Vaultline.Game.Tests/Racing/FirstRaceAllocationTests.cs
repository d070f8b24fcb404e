using System.Reflection;
using System.Runtime.Loader;
using Vaultline.Game.Audio;
using Vaultline.Game.Simulation;

namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// A process's first race allocates nothing per frame either: what the game, its engine and the physics library
/// would make on first use (the library's per-thread scratch, tables made the first time a transition is tested,
/// observer calls, lists that grow with the field) is made while the level loads. Other tests of this process have
/// raced already, so each race here runs in a fresh copy of the game's assemblies and the physics library (statics
/// of their own) on a thread of its own, as a player's first race does.
/// </summary>
[Collection(WholeRaces.Name)]
public sealed class FirstRaceAllocationTests
{
    [Theory]
    [InlineData(12, 5, 3ul)] // every section kind: actions, revives, glass, the gun
    [InlineData(50, 99, 1ul)] // a field of a hundred, packed at its release
    public void A_first_race_allocates_nothing_per_frame(int level, int bots, ulong seed)
    {
        var (allIn, frames, counted, bytes, allocating) = InFreshCopy(level, bots, seed);

        Assert.True(allIn, "the race did not end within its time");
        Assert.True(counted > 0.8 * frames, $"only {counted} of {frames} frames counted");
        Assert.True(bytes == 0, $"{bytes} bytes over {counted} frames of a first race: {allocating}");
    }

    private static (bool, int, int, long, string) InFreshCopy(int level, int bots, ulong seed)
    {
        string folder = Path.GetDirectoryName(typeof(FirstRaceAllocationTests).Assembly.Location)!;
        var context = new FreshCopy(folder);
        // The copy's own race method, and a check that it did get copies of its own.
        var race = context.LoadFromAssemblyPath(typeof(FirstRaceAllocationTests).Assembly.Location)
            .GetType(typeof(FirstRace).FullName!, throwOnError: true)!
            .GetMethod(nameof(FirstRace.Run))!;
        Assert.NotSame(typeof(RaceSimulator).Assembly, context.LoadFromAssemblyName(typeof(RaceSimulator).Assembly.GetName()));
        object? outcome = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { outcome = race.Invoke(null, new object[] { level, bots, seed }); }
            catch (TargetInvocationException ex) { failure = ex.InnerException ?? ex; }
        }) { Name = "first race" };
        thread.Start();
        thread.Join();
        if (failure != null) throw new InvalidOperationException("the first race failed", failure);
        return ((bool, int, int, long, string))outcome!;
    }

    /// <summary>
    /// The game's assemblies and the physics library loaded anew; the framework and the test tools shared. Not
    /// collectible: a collectible copy makes each type's statics on their first use, bytes a real first race never sees.
    /// </summary>
    private sealed class FreshCopy(string folder) : AssemblyLoadContext("first race", isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            string n = name.Name ?? "";
            if (!n.StartsWith("Vaultline.", StringComparison.Ordinal) && n != "Jitter2") return null;
            string path = Path.Combine(folder, n + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    /// <summary>Runs inside the fresh copy: one whole race, its frames measured from the release to the last arrival.</summary>
    private static class FirstRace
    {
        public static (bool AllIn, int Frames, int Counted, long Bytes, string Allocating) Run(int level, int bots, ulong seed)
        {
            // The music is rendered off the game thread; made first, its arrival never lands in a measured frame.
            foreach (var style in MusicDesigns.Styles) SoundBank.Shared.Music(style.Name);
            var race = ActionFrameAllocationTests.Race(level, bots, seed);
            // Plain values: the copy's own types mean nothing to the caller.
            return (race.AllIn, race.Frames, race.Counted, race.Bytes, race.Allocating);
        }
    }
}
