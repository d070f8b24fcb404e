/*
 * Pins down when components receive their lifecycle callbacks, and in what order, as entities are
 * built, activated, disabled and destroyed. Most tests attach probes through a Host, act on the
 * runtime and compare the whole Calls list, so an extra callback fails a test just as a missing
 * one does. Outside a Construct scope a probe on an active entity wakes while it is being
 * attached; tests that must set a hook or a flag before Awake therefore open a scope and let its
 * end do the waking. Destruction takes effect during a later tick, so those tests tick before they
 * look.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// The build function receives the host as well as the runtime, so a template can attach probes
    /// that write to the same Calls list the test reads. It runs at Instantiate, not here.
    /// </summary>
    private static Host WithTemplate(string name, Func<Runtime, Host, Entity> build)
    {
        var h = new Host();
        h.Runtime.Templates.Register(name, rt => build(rt, h));
        return h;
    }

    [Fact]
    public void Template_BuildsTheWholeTree_BeforeAnyAwake()
    {
        var h = WithTemplate("runner", (rt, h) =>
        {
            var root = rt.CreateEntity("root");
            // The probe logs its callback before running the hook, so "root:Awake" comes ahead of
            // this line. Finding "body/hand" from here proves that waking waited for entities
            // created further down.
            h.AddProbe(root).OnAwake = p => h.Calls.Add("root sees child: " + (p.Entity.Find("body/hand") != null));
            var body = rt.CreateEntity("body", root);
            h.AddProbe(body);
            var hand = rt.CreateEntity("hand", body);
            h.AddProbe(hand);
            h.Calls.Add("built");
            return root;
        });
        var e = h.Runtime.Instantiate("runner");
        Assert.NotNull(e);
        Assert.Equal(new[]
        {
            "built",
            "root:Awake", "root sees child: True", "root:OnEnable",
            "body:Awake", "body:OnEnable",
            "hand:Awake", "hand:OnEnable",
        }, h.Calls);
    }

    [Fact]
    public void Instantiate_PlacesTheRootInTheWorld_UnderTheGivenParent()
    {
        var h = WithTemplate("box", (rt, _) => rt.CreateEntity("box"));
        var holder = h.Create("holder");
        // The holder is moved off the origin so that world and local placement differ: a position
        // wrongly applied as local would put the box at x = 11 instead of 1.
        holder.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var rot = EngineMath.FromEulerDegrees(0, 90, 0);
        var e = h.Runtime.Instantiate("box", new System.Numerics.Vector3(1, 2, 3), rot, holder.Transform)!;
        Assert.Same(holder, e.Parent);
        TransformAssert.Near(new System.Numerics.Vector3(1, 2, 3), e.Transform.Position);
        TransformAssert.SameRotation(rot, e.Transform.Rotation);
    }

    [Fact]
    public void Instantiate_UnderAnInactiveParent_WakesNothingUntilTheParentIsActivated()
    {
        var h = WithTemplate("t", (rt, h) =>
        {
            var root = rt.CreateEntity("t");
            h.AddProbe(root);
            return root;
        });
        var holder = h.Create("holder");
        // Switched off before Instantiate, so the new root is active by its own flag but not in
        // the hierarchy. Its Awake stays pending and is delivered, followed by OnEnable, when the
        // holder comes back.
        holder.SetActive(false);
        var e = h.Runtime.Instantiate("t", default, System.Numerics.Quaternion.Identity, holder.Transform)!;
        Assert.False(e.ActiveInHierarchy);
        Assert.Empty(h.Calls);
        holder.SetActive(true);
        Assert.Equal(new[] { "t:Awake", "t:OnEnable" }, h.Calls);
    }

    [Fact]
    public void AnEntityMadeOutsideAScope_AndActivatedInsideOne_IsWokenWhenTheScopeEnds()
    {
        var h = new Host();
        var loose = h.Create("loose");
        loose.SetActive(false);
        h.AddProbe(loose);
        // The probe has not woken yet, as its entity was inactive when it was attached. Activation
        // inside the scope is held back until the scope is disposed, even though the entity was
        // not created there.
        using (h.Runtime.Construct())
        {
            var root = h.Create("root");
            loose.SetParent(root);
            loose.SetActive(true);
            Assert.Empty(h.Calls);
        }
        Assert.Equal(new[] { "loose:Awake", "loose:OnEnable" }, h.Calls);
    }

    [Fact]
    public void InstantiatingFromAwake_WakesTheNewTreeBeforeInstantiateReturns_AndKeepsTheOuterOrder()
    {
        var h = new Host();
        h.Runtime.Templates.Register("inner", rt =>
        {
            var e = rt.CreateEntity("inner");
            h.AddProbe(e);
            return e;
        });
        h.Runtime.Templates.Register("outer", rt =>
        {
            var root = rt.CreateEntity("first");
            // This hook runs while the outer tree is being woken. The nested Instantiate must
            // finish waking its own tree before it returns, yet must not pull "second" forward:
            // that entity still waits until "first" has had its OnEnable.
            h.AddProbe(root).OnAwake = p =>
            {
                p.Runtime.Instantiate("inner");
                h.Calls.Add("instantiate returned");
            };
            h.AddProbe(rt.CreateEntity("second", root));
            return root;
        });
        h.Runtime.Instantiate("outer");
        Assert.Equal(new[]
        {
            "first:Awake", "inner:Awake", "inner:OnEnable", "instantiate returned", "first:OnEnable",
            "second:Awake", "second:OnEnable",
        }, h.Calls);
    }

    [Fact]
    public void ATemplateThatThrows_LogsAnError_AndLeavesNoHalfBuiltEntities()
    {
        var h = WithTemplate("broken", (rt, h) =>
        {
            var root = rt.CreateEntity("half");
            h.AddProbe(root);
            rt.CreateEntity("child", root);
            throw new InvalidOperationException("missing part");
        });
        Assert.Null(h.Runtime.Instantiate("broken"));
        Assert.Contains(h.Lines.Errors, l => l.Contains("missing part", StringComparison.Ordinal));
        // The probe on the half-built root was attached but must not wake, so the failed build
        // leaves no callbacks behind.
        Assert.Empty(h.Calls);
        // The leftover entities are looked for after a tick, since destruction lands at the end of
        // a frame.
        h.Tick();
        Assert.Empty(h.Runtime.Entities);
    }

    [Fact]
    public void AnUnknownTemplate_LogsAnErrorAndReturnsNull()
    {
        var h = new Host();
        Assert.Null(h.Runtime.Instantiate("nothing"));
        Assert.Single(h.Lines.Errors);
    }

    [Fact]
    public void Start_RunsOnceBeforeTheFirstUpdate_OnlyForEnabledComponents()
    {
        var h = new Host();
        var a = h.AddProbe(h.Create("a"));
        var b = h.AddProbe(h.Create("b"));
        // Attaching has already given b its Awake and OnEnable. Disabling it before the first tick
        // leaves Start outstanding, and the two ticks below must not deliver it.
        b.Enabled = false;
        h.Tick(2);
        Assert.Equal(1, h.CallsOf("Start").Count(c => c.StartsWith("a:", StringComparison.Ordinal)));
        Assert.DoesNotContain("b:Start", h.Calls);
        b.Enabled = true;
        h.Tick();
        Assert.Contains("b:Start", h.Calls);
        // Compares the first Start with the last Update: b gets its first Update in the same tick
        // as its Start, and Start has to come first.
        Assert.True(h.Calls.IndexOf("b:Start") < h.Calls.LastIndexOf("b:Update"));
        Assert.True(a.IsActiveAndEnabled);
    }

    [Fact]
    public void Awake_RunsForADisabledComponent_ButOnEnableWaitsForEnabling()
    {
        var h = new Host();
        var e = h.Create("a");
        // The scope delays waking until the flag is off. Without it AddProbe would have run both
        // Awake and OnEnable before Enabled could be changed.
        using (h.Runtime.Construct())
        {
            var p = h.AddProbe(e);
            p.Enabled = false;
        }
        Assert.Equal(new[] { "a:Awake" }, h.Calls);
    }

    // ---- enabled flag toggled from inside the callbacks --------------------------------------------------

    [Fact]
    public void DisablingInsideOnEnable_DeliversOnePairedOnDisable_AndNoUpdate()
    {
        var h = new Host();
        var e = h.Create("a");
        Probe? p = null;
        using (h.Runtime.Construct())
        {
            p = h.AddProbe(e);
            p.OnEnabled = self => self.Enabled = false;
        }
        // Two ticks give a wrongly surviving component the chance to run Start or Update; the
        // exact list below has room for neither.
        h.Tick(2);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:OnDisable" }, h.Calls);
        Assert.False(p.Enabled);
    }

    [Fact]
    public void ReEnablingInsideOnDisable_EndsEnabled_WithCallbacksPaired()
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        bool once = true;
        p.OnDisabled = self =>
        {
            if (!once) return;
            once = false;
            self.Enabled = true;
        };
        // Drops the Awake and OnEnable from attaching, so that the list holds just what the
        // assignment below causes.
        h.Calls.Clear();
        p.Enabled = false;
        // The assignment set false, but the hook turned the flag on again during OnDisable. By the
        // time the setter returns, the later request has won and its OnEnable has been delivered.
        Assert.True(p.Enabled);
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable" }, h.Calls);
    }

    [Fact]
    public void TogglingEnabledInsideAwake_IsReadAfterAwake_WithoutCallbacksFromInsideIt()
    {
        var h = new Host();
        var e = h.Create("a");
        using (h.Runtime.Construct())
        {
            h.AddProbe(e).OnAwake = self =>
            {
                // Off and on again ends where it began. The flag is read once Awake has returned,
                // so the result is one OnEnable after "end of Awake" and no OnDisable.
                self.Enabled = false;
                self.Enabled = true;
                h.Calls.Add("end of Awake");
            };
        }
        Assert.Equal(new[] { "a:Awake", "end of Awake", "a:OnEnable" }, h.Calls);
    }

    [Fact]
    public void ReEnablingInsideOnDisable_WhileTheEntityIsDestroyed_DoesNotRaiseOnEnable()
    {
        var h = new Host();
        var e = h.Create("a");
        var p = h.AddProbe(e);
        p.OnDisabled = self =>
        {
            // Setting false and then true makes the second assignment a real change whatever value
            // the flag has at this point.
            self.Enabled = false;
            self.Enabled = true;
        };
        // Gets Start out of the way before the list is cleared. Otherwise "a:Start" would appear
        // in the frame of the destruction, and the filter below would not remove it.
        h.Tick();
        h.Calls.Clear();
        h.Runtime.Destroy(e);
        h.Tick();
        // The entity still updates during the frame that ends with its destruction. The suffix
        // "Update" also covers FixedUpdate and LateUpdate, so just the closing callbacks are
        // compared.
        Assert.Equal(new[] { "a:OnDisable", "a:OnDestroy" }, h.Calls.Where(c => !c.EndsWith("Update", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Components of an entity wake one after another, Awake and OnEnable together, so a
    /// deactivation by the first leaves the second without even its Awake. On reactivation the
    /// first gets OnEnable but no second Awake.
    /// </summary>
    [Fact]
    public void DeactivatingTheEntityInsideOnEnable_StopsTheRestOfItsComponentsWaking()
    {
        var h = new Host();
        var e = h.Create("a");
        using (h.Runtime.Construct())
        {
            h.AddProbe(e, "first").OnEnabled = self => self.Entity.SetActive(false);
            h.AddProbe(e, "second");
        }
        Assert.Equal(new[] { "first:Awake", "first:OnEnable", "first:OnDisable" }, h.Calls);
        Assert.False(e.ActiveInHierarchy);
        h.Calls.Clear();
        e.SetActive(true); // now first deactivates again before second is reached
        Assert.Equal(new[] { "first:OnEnable", "first:OnDisable" }, h.Calls);
    }

    // ---- activation ---------------------------------------------------------------------------------------

    [Fact]
    public void Deactivation_ReachesChildren_AndRestoresTheirOwnFlags()
    {
        var h = new Host();
        var root = h.Create("root");
        var child = h.Create("child", root);
        var grand = h.Create("grand", child);
        h.AddProbe(grand);
        // The grandchild is switched off by its own flag, which gives the one OnDisable expected
        // below. Toggling the root afterwards must neither wake it nor add callbacks.
        grand.SetActive(false);
        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        root.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.False(grand.ActiveInHierarchy);
        Assert.Equal(new[] { "grand:Awake", "grand:OnEnable", "grand:OnDisable" }, h.Calls);
    }

    [Fact]
    public void UpdatesSkip_DisabledComponents_AndInactiveEntities()
    {
        var h = new Host();
        var a = h.Create("a");
        var b = h.Create("b");
        var pa = h.AddProbe(a);
        h.AddProbe(b);
        // An ordinary frame first, so both probes are known to be running before one is disabled
        // and the other's entity deactivated.
        h.Tick();
        pa.Enabled = false;
        b.SetActive(false);
        h.Calls.Clear();
        h.Tick(2);
        Assert.Empty(h.CallsOf("Update"));
        Assert.Empty(h.CallsOf("FixedUpdate"));
        Assert.Empty(h.CallsOf("LateUpdate"));
    }

    // ---- faults in callbacks ------------------------------------------------------------------------------

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void AnExceptionInACallback_IsLogged_AndTheFrameGoesOn(string callback)
    {
        var h = new Host();
        var bad = h.Create("bad");
        // The scope lets the hooks be set before Awake and OnEnable run. It also wakes both
        // entities in one go, so a fault in the first must not keep the second from waking.
        using (h.Runtime.Construct())
        {
            var p = h.AddProbe(bad);
            Action<Probe> boom = _ => throw new InvalidOperationException("boom in " + callback);
            switch (callback)
            {
                case "Awake": p.OnAwake = boom; break;
                case "OnEnable": p.OnEnabled = boom; break;
                case "Start": p.OnStart = boom; break;
                case "Update": p.OnUpdate = boom; break;
                case "OnDisable": p.OnDisabled = boom; break;
                case "OnDestroy": p.OnDestroyed = boom; break;
            }
            h.AddProbe(h.Create("good"));
        }
        h.Tick(2);
        // Destroying the entity is what triggers the OnDisable and OnDestroy rows; the other rows
        // have thrown by now.
        h.Runtime.Destroy(bad);
        h.Tick(2);
        Assert.Contains(h.Lines.Errors, l => l.Contains("boom in " + callback, StringComparison.Ordinal));
        // Two ticks before the destruction and two after make four updates, so no frame was cut
        // short for the good entity.
        Assert.Equal(4, h.Calls.Count(c => c == "good:Update"));
        Assert.False(bad.IsAlive);
    }
}
