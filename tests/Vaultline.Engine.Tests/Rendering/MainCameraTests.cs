/*
 * Checks which camera is picked as main when several entities carry the tag. Every case starts
 * from the same scene, changes one thing after a first tick, then asks again, so an answer
 * remembered from before the change would fail. The candidates are ranked by when their entity was
 * created, not by when the camera or the tag was added.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Xunit;

namespace Vaultline.Engine.Tests.Rendering;

public class MainCameraTests
{
    // Three entities in creation order; each case changes the scene and names which one's camera is main.
    [Theory]
    [InlineData("as built", "first")]
    [InlineData("first disabled", "second")]
    [InlineData("first inactive", "second")]
    [InlineData("first untagged later", "second")]
    [InlineData("first destroyed", "second")]
    [InlineData("first has a disabled camera before an enabled one", "second")]
    [InlineData("camera added later to the earliest entity", "early")]
    [InlineData("all untagged", "none")]
    [InlineData("tagged later, the third", "first")]
    public void Main_IsTheFirstEnabledCameraOfAnActiveTaggedEntity_InEntityOrder(string change, string expected)
    {
        var rt = new Runtime();
        // Tagged but without a camera, so it has to be passed over until the case that gives it
        // one.
        var early = rt.CreateEntity("early");
        early.Tag = Camera.MainCameraTag;
        var first = MakeCamera(rt, "first");
        var second = MakeCamera(rt, "second");
        // Has a camera but no tag, so it becomes a candidate only in the last case.
        var third = rt.CreateEntity("third");
        third.AddComponent<Camera>();
        rt.Tick(0.02f);
        switch (change)
        {
            case "as built": break;
            case "first disabled": first.GetComponent<Camera>()!.Enabled = false; break;
            case "first inactive": first.SetActive(false); break;
            case "first untagged later": first.Tag = Entity.Untagged; break;
            case "first destroyed":
                rt.Destroy(first);
                // The entity is asked about only after a tick has followed the Destroy call.
                rt.Tick(0.02f);
                break;
            // Only the entity's first camera counts: the enabled one added behind it does not
            // rescue the entity, and the choice moves on to the second.
            case "first has a disabled camera before an enabled one":
                first.GetComponent<Camera>()!.Enabled = false;
                first.AddComponent<Camera>();
                break;
            // This camera is the newest, yet it wins because its entity is the oldest.
            case "camera added later to the earliest entity": early.AddComponent<Camera>(); break;
            case "all untagged":
                early.Tag = first.Tag = second.Tag = Entity.Untagged;
                break;
            // Being tagged last does not matter; the first entity still comes earlier.
            case "tagged later, the third": third.Tag = Camera.MainCameraTag; break;
            // A mistyped case name fails here instead of quietly running as the unchanged scene.
            default: throw new ArgumentException(change);
        }

        var main = Camera.Main(rt);
        if (expected == "none") Assert.Null(main);
        else Assert.Equal(expected, main?.Entity.Name);
    }

    [Fact]
    public void Main_WithoutAnyCamera_IsNull() => Assert.Null(Camera.Main(new Runtime()));

    private static Entity MakeCamera(Runtime rt, string name)
    {
        var e = rt.CreateEntity(name);
        e.Tag = Camera.MainCameraTag;
        e.AddComponent<Camera>();
        return e;
    }
}
