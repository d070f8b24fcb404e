/*
 * Checks when destroyed entities and components really go away and which callbacks run on the way.
 * The tests build entities through Host, attach probes whose callbacks land in Calls as
 * "name:callback", request destruction and then call Tick, because removal waits for the end of a
 * frame. Afterwards they look at IsAlive, the entity and component lists, and the order or number
 * of recorded calls.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class DestroyTests
{
    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame_AndTakesTheChildren()
    {
        var h = new Host();
        var root = h.Create("root");
        var child = h.Create("child", root);
        h.AddProbe(root);
        h.AddProbe(child).OnUpdate = self =>
        {
            // The request comes from the child's Update in frame 2, before that frame's
            // LateUpdate, so root's count of 2 is one call from each frame.
            if (h.Runtime.Time.FrameCount == 2) h.Runtime.Destroy(root);
        };
        h.Tick(2);
        // Destroyed at the end of frame 2: every callback of that frame still ran, LateUpdate included.
        Assert.False(root.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Equal(2, h.Calls.Count(c => c == "root:LateUpdate"));
        Assert.Empty(h.Runtime.Entities);
        Assert.Null(h.Runtime.Find("child"));
        h.Calls.Clear();
        h.Tick();
        Assert.Empty(h.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingAChildAndItsParentInOneFrame_DestroysEachOnce_InEitherOrder(bool childFirst)
    {
        var h = new Host();
        // Survives the test, so its child count can show that the destroyed parent was also
        // detached.
        var keeper = h.Create("keeper");
        var parent = h.Create("parent", keeper);
        var child = h.Create("child", parent);
        h.AddProbe(parent);
        h.AddProbe(child);
        h.Tick();
        if (childFirst) h.Runtime.Destroy(child);
        h.Runtime.Destroy(parent);
        if (!childFirst) h.Runtime.Destroy(child);
        h.Tick();
        Assert.Equal(1, h.Calls.Count(c => c == "parent:OnDestroy"));
        Assert.Equal(1, h.Calls.Count(c => c == "child:OnDestroy"));
        Assert.Equal(1, h.Calls.Count(c => c == "child:OnDisable"));
        Assert.Equal(0, keeper.Transform.ChildCount);
        Assert.Equal(new[] { keeper }, h.Runtime.Entities);
        Assert.Empty(h.Lines.Errors);
    }

    [Fact]
    public void DestroysRequestedFromOnDestroy_HappenInTheSamePass()
    {
        var h = new Host();
        var a = h.Create("a");
        var b = h.Create("b");
        var c = h.Create("c");
        var onC = h.AddProbe(c, "c");
        // The requests form a chain: destroying a destroys b, and destroying b destroys only the
        // probe on c. A single Tick must finish it all, leaving c alive without components.
        h.AddProbe(a).OnDestroyed = _ => h.Runtime.Destroy(b);
        h.AddProbe(b).OnDestroyed = _ => h.Runtime.Destroy(onC);
        h.Runtime.Destroy(a);
        h.Tick();
        Assert.False(b.IsAlive);
        Assert.True(c.IsAlive);
        Assert.False(onC.IsAlive);
        Assert.Empty(c.Components);
    }

    [Fact]
    public void DestroyingAComponent_LeavesTheEntity_AndRunsItsDisableAndDestroy()
    {
        var h = new Host();
        var e = h.Create("a");
        var p = h.AddProbe(e);
        h.Tick();
        h.Runtime.Destroy(p);
        Assert.Same(p, e.GetComponent<Probe>()); // still there until the end of the frame
        h.Tick();
        Assert.Null(e.GetComponent<Probe>());
        Assert.True(e.IsAlive);
        // Skipping to the first OnDisable drops the calls of the normal frames; the exact match on
        // the rest shows that nothing follows OnDestroy.
        Assert.Equal(new[] { "a:OnDisable", "a:OnDestroy" }, h.Calls.Skip(h.Calls.IndexOf("a:OnDisable")));
    }

    [Fact]
    public void AnEntityThatNeverWoke_IsDestroyedWithoutOnDestroy()
    {
        var h = new Host();
        var e = h.Create("a");
        // Switched off before the probe is added, so the probe never wakes and must get neither
        // OnDisable nor OnDestroy.
        e.SetActive(false);
        h.AddProbe(e);
        h.Runtime.Destroy(e);
        h.Tick();
        Assert.Empty(h.Calls);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void DestroyWithADelay_WaitsThatMuchGameTime()
    {
        var h = new Host();
        var e = h.Create("a");
        h.Runtime.Destroy(e, 0.1f);
        // The delay is still running after four ticks and is up in the fifth.
        h.Tick(4);
        Assert.True(e.IsAlive);
        h.Tick();
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void AddingAComponentToADestroyedEntity_Throws()
    {
        var h = new Host();
        var e = h.Create("a");
        h.Runtime.Destroy(e);
        h.Tick();
        Assert.Throws<InvalidOperationException>(() => e.AddComponent<Probe>());
    }
}
