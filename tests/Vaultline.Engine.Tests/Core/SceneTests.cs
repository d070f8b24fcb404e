/*
 * Covers the runtime's scene table and the timing of scene loads. Builders are registered under
 * names, LoadScene records a request that Tick carries out at the end of the frame, and
 * LoadSceneImmediately builds at once. Probes on the entities write their callbacks into the
 * host's Calls list, from which the tests read the order of destruction and waking. Entities
 * marked with DontDestroyOnLoad outlive a load.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class SceneTests
{
    /// <summary>
    /// Registers three scenes whose order the tests rely on: "_PreLoadScene" is 0, "New Level 1" is
    /// 1 and "Shop" is 2. Adding one in between shifts the indices used below.
    /// </summary>
    private static Host WithScenes()
    {
        var h = new Host();
        h.Runtime.Scenes.Add("_PreLoadScene", rt =>
        {
            var keep = rt.CreateEntity("FromZero");
            h.AddProbe(keep);
            rt.DontDestroyOnLoad(keep);
            h.AddProbe(rt.CreateEntity("launcher"));
        });
        h.Runtime.Scenes.Add("New Level 1", rt => h.AddProbe(rt.CreateEntity("level1")));
        h.Runtime.Scenes.Add("Shop", rt => h.AddProbe(rt.CreateEntity("shop")));
        return h;
    }

    [Fact]
    public void Scenes_HaveBuildIndicesInTheOrderOfTheTable()
    {
        var h = WithScenes();
        Assert.Equal(0, h.Runtime.Scenes.Find("_PreLoadScene")!.BuildIndex);
        Assert.Equal("Shop", h.Runtime.Scenes.Find(2)!.Name);
        Assert.Null(h.Runtime.Scenes.Find(3));
    }

    [Theory]
    [InlineData("by name")]
    [InlineData("by index")]
    public void ALoad_HappensAtTheEndOfTheFrame_AndKeepsOnlySurvivors(string how)
    {
        var h = WithScenes();
        h.Runtime.LoadSceneImmediately("_PreLoadScene");
        h.Tick();
        var launcher = h.Runtime.Find("launcher")!;
        var keep = h.Runtime.Find("FromZero")!;
        bool loaded = how == "by name" ? h.Runtime.LoadScene("New Level 1") : h.Runtime.LoadScene(1);
        Assert.True(loaded);
        Assert.Equal("_PreLoadScene", h.Runtime.ActiveSceneName);
        Assert.True(launcher.IsAlive);
        // Drops the calls recorded up to here, so that the list compared below holds just the
        // frame in which the load happens.
        h.Calls.Clear();
        h.Tick();
        Assert.Equal("New Level 1", h.Runtime.ActiveSceneName);
        Assert.Equal(1, h.Runtime.ActiveSceneIndex);
        Assert.False(launcher.IsAlive);
        Assert.True(keep.IsAlive);
        Assert.True(keep.SurvivesSceneLoad);
        Assert.NotNull(h.Runtime.Find("level1"));
        // The old scene's frame ran to its end first, then it went, then the new one was built and woken.
        Assert.Equal(new[] { "launcher:LateUpdate", "launcher:OnDisable", "launcher:OnDestroy", "level1:Awake", "level1:OnEnable" },
            h.Calls.Where(c => c.StartsWith("launcher:", StringComparison.Ordinal) || c.StartsWith("level1:", StringComparison.Ordinal)).Skip(2));
    }

    [Fact]
    public void LoadingTheSurvivorsSceneAgain_AddsAnotherSurvivor()
    {
        var h = WithScenes();
        h.Runtime.LoadSceneImmediately("_PreLoadScene");
        h.Runtime.LoadScene("Shop");
        h.Tick();
        h.Runtime.LoadScene(0);
        h.Tick();
        // The first "FromZero" outlives both loads, and loading scene 0 again runs its builder
        // again, so two entities now share the name.
        var survivors = h.Runtime.Entities.Where(e => e.Name == "FromZero").ToList();
        Assert.Equal(2, survivors.Count);
        Assert.Null(h.Runtime.Find("shop"));
    }

    [Theory]
    [InlineData("Level 999", -1)]
    [InlineData(null, 7)]
    [InlineData(null, -1)]
    public void LoadingAnUnknownScene_WritesAnErrorLine_AndChangesNothing(string? name, int index)
    {
        var h = WithScenes();
        h.Runtime.LoadSceneImmediately("Shop");
        var shop = h.Runtime.Find("shop")!;
        // A null name selects the overload that takes an index, so the -1 beside "Level 999" is
        // not used.
        bool ok = name != null ? h.Runtime.LoadScene(name) : h.Runtime.LoadScene(index);
        // Two frames pass, so a load wrongly left pending would have taken place before the
        // checks.
        h.Tick(2);
        Assert.False(ok);
        Assert.Single(h.Lines.Errors);
        Assert.Equal("Shop", h.Runtime.ActiveSceneName);
        Assert.True(shop.IsAlive);
    }

    [Fact]
    public void AnUnknownLoad_DoesNotCancelAnEarlierRequestOfTheFrame()
    {
        var h = WithScenes();
        h.Runtime.LoadScene("Shop");
        // This request fails on lookup and must leave the pending "Shop" in place for the Tick.
        h.Runtime.LoadScene("nowhere");
        h.Tick();
        Assert.Equal("Shop", h.Runtime.ActiveSceneName);
    }

    [Fact]
    public void ASceneBuiltByCode_WakesAsOneTree_AfterEverythingIsBuilt()
    {
        var h = new Host();
        h.Runtime.Scenes.Add("s", rt =>
        {
            // The callback runs while "a" wakes and looks for "b", which the builder creates
            // later. Finding it shows that waking waits until the builder has returned.
            h.AddProbe(rt.CreateEntity("a")).OnAwake = _ => h.Calls.Add("b exists: " + (rt.Find("b") != null));
            h.AddProbe(rt.CreateEntity("b"));
        });
        h.Runtime.LoadSceneImmediately("s");
        Assert.Equal(new[] { "a:Awake", "b exists: True", "a:OnEnable", "b:Awake", "b:OnEnable" }, h.Calls);
    }
}
