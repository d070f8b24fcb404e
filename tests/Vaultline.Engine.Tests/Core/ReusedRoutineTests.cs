using Vaultline.Engine.Core;
using Vaultline.Tests.Shared;

namespace Vaultline.Engine.Tests.Core;

/// <summary>
/// Routines launched without a handle, with steps written as reusable objects: they behave as iterator routines do
/// (first step at once, waits, stops), each run keeps its own state, and once the pools hold enough a start allocates nothing.
/// </summary>
public sealed class ReusedRoutineTests
{
    private static readonly WaitForSeconds Tenth = new(0.1f);

    /// <summary>Writes "name:step" for each step, waiting a tenth of a second between them, three steps in all.</summary>
    private sealed class Counting : RoutineSteps
    {
        public List<string> log = null!;
        public string name = "";

        protected override bool Step(int step, out object? wait)
        {
            log.Add($"{name}:{step}");
            wait = Tenth;
            return step < 2;
        }

        protected override void Clear() => name = "";
    }

    /// <summary>A step that stops every routine of its component and launches a fresh one of its own kind.</summary>
    private sealed class Restarting : RoutineSteps
    {
        public Component owner = null!;
        public RoutineStepsPool<Restarting> spares = null!;
        public List<string> log = null!;
        public bool restart;

        protected override bool Step(int step, out object? wait)
        {
            log.Add($"{GetHashCode()}:{step}");
            wait = null;
            if (restart && step == 0)
            {
                restart = false;
                owner.StopAllRoutines();
                var next = spares.Rent();
                next.owner = owner;
                next.spares = spares;
                next.log = log;
                // The stopped run has not returned yet: the fresh run must not be handed the same object.
                log.Add(ReferenceEquals(next, this) ? "same object" : "own object");
                owner.LaunchRoutine(next);
                return true;
            }
            return step < 1;
        }
    }

    private static Counting Launch(Component owner, RoutineStepsPool<Counting> pool, List<string> log, string name)
    {
        var steps = pool.Rent();
        steps.log = log;
        steps.name = name;
        owner.LaunchRoutine(steps);
        return steps;
    }

    [Fact]
    public void ALaunchedRoutine_RunsItsFirstStepAtOnce_ThenAfterEachWait_AndEnds()
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        var pool = new RoutineStepsPool<Counting>();
        var log = new List<string>();
        Launch(p, pool, log, "a");
        Assert.Equal(new[] { "a:0" }, log);
        Assert.Equal(1, p.RunningRoutineCount);
        h.Tick(5); // 0.1 s
        Assert.Equal(new[] { "a:0", "a:1" }, log);
        h.Tick(10);
        Assert.Equal(new[] { "a:0", "a:1", "a:2" }, log);
        Assert.Equal(0, p.RunningRoutineCount);
        Assert.Equal(1, pool.FreeCount);
    }

    [Fact]
    public void OverlappingLaunches_OfOneKind_EachKeepTheirOwnSteps()
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        var pool = new RoutineStepsPool<Counting>(reserve: 1);
        var log = new List<string>();
        var first = Launch(p, pool, log, "a");
        h.Tick(2);
        var second = Launch(p, pool, log, "b");
        Assert.NotSame(first, second);
        h.Tick(20);
        Assert.Equal(new[] { "a:0", "b:0", "a:1", "b:1", "a:2", "b:2" }, log);
        Assert.Equal(2, pool.FreeCount);
    }

    [Fact]
    public void StopAllRoutines_EndsALaunchedRoutine_AndItsStepsComeBackUnfinished()
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        var pool = new RoutineStepsPool<Counting>(reserve: 1);
        var log = new List<string>();
        Launch(p, pool, log, "a");
        p.StopAllRoutines();
        Assert.Equal(0, p.RunningRoutineCount);
        h.Tick(20);
        Assert.Equal(new[] { "a:0" }, log);
        Assert.Equal(1, pool.FreeCount);
        // The steps start again from their first step for the next run.
        Launch(p, pool, log, "b");
        Assert.Equal("b:0", log[^1]);
    }

    [Fact]
    public void AStepThatStopsItsOwnRoutineAndLaunchesAnother_GivesTheNewRunOtherSteps()
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        var pool = new RoutineStepsPool<Restarting>(reserve: 1);
        var log = new List<string>();
        var first = pool.Rent();
        first.owner = p;
        first.spares = pool;
        first.log = log;
        first.restart = true;
        p.LaunchRoutine(first);
        h.Tick(3);
        Assert.Contains("own object", log);
        Assert.Equal(0, p.RunningRoutineCount);
        // The stopped first run never ran its second step; the fresh run ran both of its own.
        Assert.DoesNotContain($"{first.GetHashCode()}:1", log);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void ARoutineLaunchedOnAnInactiveEntity_IsRefused_AndItsStepsGoBack()
    {
        var h = new Host();
        var e = h.Create("a");
        var p = h.AddProbe(e);
        e.SetActive(false);
        var pool = new RoutineStepsPool<Counting>(reserve: 1);
        var log = new List<string>();
        Launch(p, pool, log, "a");
        Assert.Empty(log);
        Assert.Equal(1, pool.FreeCount);
        Assert.Contains(h.Lines.Errors, l => l.Contains("cannot start a routine", StringComparison.Ordinal));
    }

    private sealed class Quiet : Component;

    /// <summary>Counts its steps on a shared counter: nothing of its own to allocate.</summary>
    private sealed class Tally : RoutineSteps
    {
        public int[] count = null!;

        protected override bool Step(int step, out object? wait)
        {
            count[0]++;
            wait = Tenth;
            return step < 2;
        }
    }

    [Fact]
    public void LaunchingAgainAndAgain_AllocatesNothing_OnceTheFirstRunHasEnded()
    {
        var h = new Host();
        var q = h.Create("a").AddComponent<Quiet>();
        var pool = new RoutineStepsPool<Tally>(reserve: 2);
        var count = new int[1];
        void Run()
        {
            var steps = pool.Rent();
            steps.count = count;
            q.LaunchRoutine(steps);
            h.Tick(20);
        }
        Run();
        AllocationMeter.Steps(5, Run).AssertNone("launches of an ended routine");
        Assert.Equal(18, count[0]);
    }

    [Fact]
    public void AFieldExpectedAhead_LaunchesAllItsRoutinesAtOnce_WithoutAllocating()
    {
        // Three hundred routines running together: far more than the lists and spare records a runtime starts with.
        const int Many = 300;
        var h = new Host();
        var q = h.Create("a").AddComponent<Quiet>();
        h.Runtime.Routines.Expect(Many);
        var pool = new RoutineStepsPool<Tally>();
        pool.Reserve(Many);
        var count = new int[1];
        // One run first: the paths have run once (as in a race, where the level's own start runs them).
        var first = pool.Rent();
        first.count = count;
        q.LaunchRoutine(first);
        h.Tick(20);
        count[0] = 0;
        var meter = AllocationMeter.Steps(1, () =>
        {
            for (int i = 0; i < Many; i++)
            {
                var steps = pool.Rent();
                steps.count = count;
                q.LaunchRoutine(steps);
            }
            h.Tick(1);
        });
        meter.AssertNone("a whole field's routines");
        Assert.Equal(Many, h.Runtime.Routines.WaitingCount);
        h.Tick(20);
        Assert.Equal(3 * Many, count[0]);
        Assert.Equal(0, h.Runtime.Routines.WaitingCount);
    }
}
