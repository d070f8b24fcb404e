/*
 * Checks lookups over the entity tree: by child path, by name or path from a root, by tag, and by
 * component upwards or downwards; it also checks the range of Layer. The path tests share the
 * small tree built by Screens. The searches differ on inactive entities: Entity.Find returns them,
 * the Runtime searches pass over them, and GetComponentInChildren does so unless told otherwise.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class FindTests
{
    /// <summary>
    /// Lets a lookup ask for an interface instead of a class; Body matches it and Sensor does not.
    /// </summary>
    private interface IMarker;

    private sealed class Body : Component, IMarker;

    private sealed class Sensor : Component;

    /// <summary>
    /// Builds MainCanvas &gt; verticalGroup &gt; (Next Level, Retry). The host is returned too, for
    /// tests that search through its Runtime.
    /// </summary>
    private static (Host H, Entity Canvas, Entity Next) Screens()
    {
        var h = new Host();
        var canvas = h.Create("MainCanvas");
        canvas.Tag = "MainCanvas";
        var group = h.Create("verticalGroup", canvas);
        var next = h.Create("Next Level", group);
        h.Create("Retry", group);
        return (h, canvas, next);
    }

    [Theory]
    [InlineData("verticalGroup/Next Level", "Next Level")]
    [InlineData("verticalGroup", "verticalGroup")]
    [InlineData("verticalGroup/Retry", "Retry")]
    [InlineData("verticalGroup/Missing", null)]
    [InlineData("Next Level", null)] // only direct children at each step
    [InlineData("", null)]
    [InlineData("verticalGroup/", null)]
    public void FindByChildPath_WalksOneChildNamePerStep(string path, string? expected)
    {
        var (_, canvas, _) = Screens();
        // A failed lookup gives null, which the null rows expect. An empty step matches no child,
        // so both "" and a trailing slash fail.
        Assert.Equal(expected, canvas.Find(path)?.Name);
    }

    [Fact]
    public void FindByChildPath_FindsInactiveDescendants()
    {
        var (_, canvas, next) = Screens();
        // Switches off the group and not next itself, so the path has to pass through an inactive
        // step.
        next.Parent!.SetActive(false);
        Assert.Same(next, canvas.Find("verticalGroup/Next Level"));
    }

    [Theory]
    [InlineData("Next Level", true)]
    [InlineData("MainCanvas/verticalGroup/Next Level", true)]
    [InlineData("/MainCanvas/verticalGroup/Next Level", true)]
    [InlineData("verticalGroup/Next Level", false)] // a path starts at a root
    [InlineData("Nothing", false)]
    public void RuntimeFind_ByNameOrPathFromARoot(string query, bool found)
    {
        var (h, _, next) = Screens();
        Assert.Equal(found ? next : null, h.Runtime.Find(query));
    }

    [Fact]
    public void RuntimeFind_SkipsInactiveEntities()
    {
        var (h, _, next) = Screens();
        next.SetActive(false);
        Assert.Null(h.Runtime.Find("Next Level"));
        Assert.Null(h.Runtime.Find("MainCanvas/verticalGroup/Next Level"));
    }

    [Fact]
    public void FindByTag_ReturnsActiveEntitiesWithThatTag()
    {
        var h = new Host();
        var a = h.Create("bot1");
        var b = h.Create("bot2");
        var c = h.Create("bot3");
        h.Create("player").Tag = "Player";
        // All three carry the tag, so only its inactive state can keep c out of the results.
        a.Tag = b.Tag = c.Tag = "Bot";
        c.SetActive(false);
        Assert.Equal(new[] { a, b }, h.Runtime.FindAllWithTag("Bot"));
        Assert.Same(a, h.Runtime.FindWithTag("Bot"));
        Assert.Null(h.Runtime.FindWithTag("bot")); // tags are case-sensitive
        Assert.Equal("Player", h.Runtime.FindWithTag("Player")!.Tag);
    }

    [Fact]
    public void GetComponentInParent_FindsTheNearestAncestorWithOne_StartingWithItself()
    {
        var h = new Host();
        var runner = h.Create("runner");
        var outer = runner.AddComponent<Body>();
        var group = h.Create("sensors", runner);
        var inner = group.AddComponent<Body>();
        var ray = h.Create("ray", group);
        var sensor = ray.AddComponent<Sensor>();
        // Going up from ray, the first Body is inner on group, so outer is not reached. Starting
        // at runner, the search by interface finds outer on the entity itself.
        Assert.Same(inner, sensor.GetComponentInParent<Body>());
        Assert.Same(inner, group.GetComponentInParent<Body>());
        Assert.Same(outer, runner.GetComponentInParent<IMarker>());
        Assert.Same(sensor, ray.GetComponentInParent<Sensor>());
        Assert.Null(runner.GetComponentInParent<Sensor>());
    }

    [Fact]
    public void GetComponentInChildren_SkipsInactiveUnlessAsked()
    {
        var h = new Host();
        var runner = h.Create("runner");
        var hidden = h.Create("hidden", runner);
        var s = hidden.AddComponent<Sensor>();
        hidden.SetActive(false);
        Assert.Null(runner.GetComponentInChildren<Sensor>());
        Assert.Same(s, runner.GetComponentInChildren<Sensor>(includeInactive: true));
        var all = new List<Sensor>();
        runner.GetComponentsInChildren(all, includeInactive: true);
        Assert.Single(all);
    }

    [Fact]
    public void Layer_AcceptsZeroToThirtyOneOnly()
    {
        var h = new Host();
        var e = h.Create("a");
        e.Layer = 31;
        // A refused value must leave the old one in place: after 32 and -1 the layer still reads
        // 31.
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Layer = -1);
        Assert.Equal(31, e.Layer);
    }
}
