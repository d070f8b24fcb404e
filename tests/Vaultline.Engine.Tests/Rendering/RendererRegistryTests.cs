/*
 * Checks that the registry's lists of renderers and particle effects follow entities and
 * components as they are made and destroyed. Each renderer case reads the list once, changes the
 * scene, ticks and reads it again, so a list that was built once and never updated would fail.
 * Entries are told apart by the name of their entity.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Xunit;

namespace Vaultline.Engine.Tests.Rendering;

/// <summary>The list the host draws from holds what a walk of the living entities would find, and nothing destroyed.</summary>
public class RendererRegistryTests
{
    // Entities a, b (with child c) and d, each with a mesh renderer; each case changes the scene and names what is left.
    [Theory]
    [InlineData("as built", "a b c d")]
    [InlineData("b destroyed, with its child", "a d")]
    [InlineData("c destroyed alone", "a b d")]
    [InlineData("b's renderer destroyed", "a c d")]
    [InlineData("b disabled and inactive: still listed, the host skips them", "a b c d")]
    [InlineData("a renderer added later to a", "a b c d a")]
    [InlineData("made after the first read", "a b c d e")]
    [InlineData("d destroyed, then a new one", "a b c e")]
    public void Renderers_AreTheLivingOnes_InTheOrderTheyWereMade(string change, string expected)
    {
        var rt = new Runtime();
        var a = Make(rt, "a");
        var b = Make(rt, "b");
        // The child of b, so destroying b has to remove two entries.
        var c = Make(rt, "c", b);
        var d = Make(rt, "d");
        rt.Tick(0.02f);
        // This first read matters: it makes the list exist before the change, which is what the
        // later cases build on.
        Assert.Equal("a b c d", Names(rt));
        switch (change)
        {
            case "as built": break;
            case "b destroyed, with its child": rt.Destroy(b); break;
            case "c destroyed alone": rt.Destroy(c); break;
            // Only the component goes; b itself and its child c live on, so c stays listed.
            case "b's renderer destroyed": rt.Destroy(b.GetComponent<MeshRenderer>()); break;
            case "b disabled and inactive: still listed, the host skips them":
                // Both ways of hiding b are applied together, and neither may remove the entry.
                b.GetComponent<MeshRenderer>()!.Enabled = false;
                b.SetActive(false);
                break;
            // The order is that of the renderers, not the entities, so a appears a second time at
            // the end.
            case "a renderer added later to a": a.AddComponent<MeshRenderer>(); break;
            case "made after the first read": Make(rt, "e"); break;
            case "d destroyed, then a new one":
                rt.Destroy(d);
                // Lets the removal of d go through before e is made, so that the list shrinks and
                // then grows again.
                rt.Tick(0.02f);
                Make(rt, "e");
                break;
        }
        // The list is checked after a tick, so the test does not demand that an entry is gone as
        // soon as Destroy returns.
        rt.Tick(0.02f);
        Assert.Equal(expected, Names(rt));
    }

    [Fact]
    public void ParticleEffects_LeaveTheListWithTheirEntity()
    {
        var rt = new Runtime();
        var sparks = rt.CreateEntity("sparks");
        sparks.AddComponent<ParticleEffect>();
        var smoke = rt.CreateEntity("smoke");
        smoke.AddComponent<ParticleEffect>();
        rt.Tick(0.02f);
        rt.Destroy(sparks);
        rt.Tick(0.02f);
        var effects = RendererRegistry.Of(rt).Effects;
        // The first of the two effects is the one destroyed, so the survivor has to move up to
        // index 0.
        Assert.Equal(1, effects.Length);
        Assert.Same(smoke, effects[0].Entity);
    }

    private static Entity Make(Runtime rt, string name, Entity? parent = null)
    {
        var e = rt.CreateEntity(name, parent);
        // No mesh is assigned; a renderer is listed all the same.
        e.AddComponent<MeshFilter>();
        e.AddComponent<MeshRenderer>();
        return e;
    }

    /// <summary>
    /// Gives one name per renderer in list order, so an entity with two renderers is named twice.
    /// </summary>
    private static string Names(Runtime rt)
    {
        var list = RendererRegistry.Of(rt).Renderers;
        var names = new List<string>();
        for (int i = 0; i < list.Length; i++) names.Add(list[i].Entity.Name);
        return string.Join(" ", names);
    }
}
