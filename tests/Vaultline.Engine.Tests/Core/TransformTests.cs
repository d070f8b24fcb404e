/*
 * Pins down the conventions of EngineMath's Euler angles and of Transform: degrees, a left-handed
 * world with +z forward, and local placement combined with that of the parents. Most tests build
 * entities through a Host, set local or world values, and read the other kind back through
 * TransformAssert, which allows for rounding. Parent and AxisLengths serve the placement tests.
 * One theory runs small scripts of moves and reads to check that Version changes whenever a
 * placement has changed, whether directly or through an ancestor.
 */
using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class TransformTests
{
    // ---- Euler angles -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(300f, 200f, 100f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(89f, 10f, 20f)]
    [InlineData(271f, 10f, 20f)]
    public void EulerAngles_RoundTripAwayFromGimbalLock(float x, float y, float z)
    {
        var q = EngineMath.FromEulerDegrees(x, y, z);
        var e = EngineMath.ToEulerDegrees(q);
        // Angles can be compared one by one because each row lies in 0 to 360 and its pitch is
        // within 90 degrees of level (300 means -60). Beyond that, another triple could describe
        // the same rotation.
        Assert.Equal(x, e.X, 0.01f);
        Assert.Equal(y, e.Y, 0.01f);
        Assert.Equal(z, e.Z, 0.01f);
    }

    [Theory]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 30f, 40f)]
    [InlineData(270f, 10f, 0f)]
    [InlineData(89.999f, 45f, 45f)]
    [InlineData(89.9f, 120f, -30f)]
    [InlineData(-89.99f, 200f, 75f)]
    [InlineData(90.0001f, 0f, 10f)]
    public void EulerAngles_NearAndAtGimbalLock_StillRebuildTheSameRotation(float x, float y, float z)
    {
        var q = EngineMath.FromEulerDegrees(x, y, z);
        var e = EngineMath.ToEulerDegrees(q);
        // Near a pitch of 90 or -90, different yaw and roll pairs give almost the same rotation,
        // so the rebuilt rotation is compared and not the angles.
        TransformAssert.SameRotation(q, EngineMath.FromEulerDegrees(e));
        // Results are reported without a sign, so an input pitch of -90 has to come back as about
        // 270.
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
    }

    [Fact]
    public void EulerAngles_AtGimbalLock_PutTheFreedomIntoYaw()
    {
        var e = EngineMath.ToEulerDegrees(EngineMath.FromEulerDegrees(90f, 30f, 0f));
        Assert.Equal(90f, e.X, 0.01f);
        Assert.Equal(30f, e.Y, 0.01f);
        // A roll of almost zero may come back just below 360; wrapping it to a signed angle lets
        // it compare as close to 0.
        Assert.Equal(0f, EngineMath.WrapSigned(e.Z), 0.01f);
    }

    [Fact]
    public void EulerAngles_ApplyRollThenPitchThenYaw()
    {
        // Yaw 90 turns forward (+z) to +x; pitch 90 then turns it down to −y.
        TransformAssert.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, EngineMath.FromEulerDegrees(0, 90, 0)));
        TransformAssert.Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, EngineMath.FromEulerDegrees(90, 0, 0)));
        // This line fixes the order. Pitch first takes +z to -y, and yaw about the vertical axis
        // leaves it there; with yaw first, +z would go to +x, which pitch does not move.
        TransformAssert.Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, EngineMath.FromEulerDegrees(90, 90, 0)));
        TransformAssert.Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, EngineMath.FromEulerDegrees(0, 0, 90)));
    }

    [Fact]
    public void LocalAndWorldEulerAngles_RoundTripThroughTheTransform()
    {
        var h = new Host();
        var parent = h.Create("p");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = h.Create("c", parent);
        child.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        TransformAssert.Near(new Vector3(10, 20, 30), child.Transform.LocalEulerAngles, 0.01f);
        // Yaw is applied last, so the parent's 90 simply adds to the child's 20 and gives 110,
        // while pitch and roll stay as they are.
        TransformAssert.Near(new Vector3(10, 110, 30), child.Transform.EulerAngles, 0.01f);
        child.Transform.EulerAngles = new Vector3(0, 0, 0);
        // Cancelling the parent's yaw of 90 takes a local yaw of -90, which is reported as 270.
        TransformAssert.Near(new Vector3(0, 270, 0), child.Transform.LocalEulerAngles, 0.01f);
    }

    // ---- placement under parents ----------------------------------------------------------------------------

    private static Entity Parent(Host h, Vector3 pos, Vector3 euler, Vector3 scale)
    {
        // The entity is made without a parent, so the local values set here are its world values
        // too.
        var p = h.Create("parent");
        p.Transform.LocalPosition = pos;
        p.Transform.LocalEulerAngles = euler;
        p.Transform.LocalScale = scale;
        return p;
    }

    /// <summary>
    /// Measures how long each local unit axis becomes in the world. TransformNormal leaves out the
    /// translation, and lengths carry no sign, so a mirrored axis still measures 1.
    /// </summary>
    private static Vector3 AxisLengths(Transform t)
    {
        var m = t.LocalToWorldMatrix;
        return new Vector3(
            Vector3.TransformNormal(Vector3.UnitX, m).Length(),
            Vector3.TransformNormal(Vector3.UnitY, m).Length(),
            Vector3.TransformNormal(Vector3.UnitZ, m).Length());
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(0f, 90f, 0f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 2f, 2f, 2f)]
    [InlineData(0f, 90f, 0f, 2f, 1f, 1f)] // turned and unevenly scaled
    [InlineData(30f, 45f, 10f, 3f, 0.5f, 1f)]
    [InlineData(0f, 180f, 0f, -1f, 1f, 1f)] // mirrored
    public void SetParent_KeepingTheWorldPlacement_UnderTurnedAndScaledParents(float rx, float ry, float rz, float sx, float sy, float sz)
    {
        var h = new Host();
        var parent = Parent(h, new Vector3(5, 1, -2), new Vector3(rx, ry, rz), new Vector3(sx, sy, sz));
        var child = h.Create("child");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.Rotation = EngineMath.FromEulerDegrees(0, 30, 0);
        var rotation = child.Transform.Rotation;
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        TransformAssert.Near(new Vector3(1, 2, 3), child.Transform.Position);
        TransformAssert.SameRotation(rotation, child.Transform.Rotation);
        // Size must be kept as well as position and rotation, so the local scale has to make up
        // for the parent's, for example 3, 0.5 and 1. The tolerance is wider here than for the
        // position.
        TransformAssert.Near(Vector3.One, AxisLengths(child.Transform), 1e-3f);

        // A null parent makes the child a root again. The same three checks then show that the
        // compensation made under the parent was undone.
        child.Transform.SetParent(null, worldPositionStays: true);
        TransformAssert.Near(new Vector3(1, 2, 3), child.Transform.Position);
        TransformAssert.SameRotation(rotation, child.Transform.Rotation);
        TransformAssert.Near(Vector3.One, AxisLengths(child.Transform), 1e-3f);
    }

    [Fact]
    public void SetParent_WithoutKeepingTheWorldPlacement_KeepsTheLocalOne()
    {
        var h = new Host();
        var parent = Parent(h, new Vector3(10, 0, 0), new Vector3(0, 90, 0), Vector3.One * 2);
        var child = h.Create("child");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(0, 0, 1), child.Transform.LocalPosition);
        // The local point (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by yaw 90 to (2, 0, 0) and
        // moved by 10 to (12, 0, 0).
        TransformAssert.Near(new Vector3(12, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void SetParent_UnderItsOwnDescendant_Throws()
    {
        var h = new Host();
        var a = h.Create("a");
        var b = h.Create("b", a);
        // "b" is already a child of "a", so this would close a loop in which neither has a root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void MovingAParent_MovesTheChildrensWorldPlacement()
    {
        var h = new Host();
        var parent = h.Create("p");
        var child = h.Create("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        long version = child.Transform.Version;
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.Rotation = EngineMath.FromEulerDegrees(0, 90, 0);
        // The child's offset (0, 0, 2) turns with the parent to (2, 0, 0), and the parent's
        // position adds 1 on x.
        TransformAssert.Near(new Vector3(3, 0, 0), child.Transform.Position);
        TransformAssert.Near(Vector3.UnitX, child.Transform.Forward);
        // The child itself was not touched, so its version has to reflect the changes made to the
        // parent.
        Assert.True(child.Transform.Version > version);
        child.Transform.Position = new Vector3(0, 5, 0);
        TransformAssert.Near(new Vector3(0, 5, 0), child.Transform.Position);
    }

    // A root over a chain a > b > c, and a lone d; each script moves and reads in turn, and every read of a
    // transform whose placement changed since that transform was last read must show a new version.
    [Theory]
    [InlineData("move root, read c, move root, read c")]
    [InlineData("read c, move root, move root, read c")]
    [InlineData("move root, move root, read b, move root, read c, move root, read b, read c")]
    [InlineData("read b, move a, move root, read c, move root, read b, read c")]
    [InlineData("move root, read c, move c, read c, move root, read c")]
    [InlineData("read c, move root, reparent b under d, read c, move d, read c, move root, read c")]
    [InlineData("read d, reparent b under d, move root, move d, read c, read d")]
    public void AVersionReadAfterAMove_DiffersFromEveryOneReadBefore_HoweverTheMovesAndReadsInterleave(string script)
    {
        var h = new Host();
        var root = h.Create("root").Transform;
        var a = h.Create("a", root.Entity).Transform;
        var b = h.Create("b", a.Entity).Transform;
        var c = h.Create("c", b.Entity).Transform;
        var d = h.Create("d").Transform;
        var byName = new Dictionary<string, Transform> { ["root"] = root, ["a"] = a, ["b"] = b, ["c"] = c, ["d"] = d };
        // The versions each transform showed when read, and which ones moved (themselves or by an ancestor)
        // since: worked out from the script, never by asking the transforms, whose placement reads are left alone.
        var seen = new Dictionary<Transform, HashSet<long>>();
        var moved = new HashSet<Transform>();
        // Marks a transform and its whole subtree, walking the children as they are now. After a
        // reparent it is called on the moved transform, whose subtree comes along.
        void Moved(Transform t)
        {
            moved.Add(t);
            for (int i = 0; i < t.ChildCount; i++) Moved(t.GetChild(i));
        }
        float step = 1f;
        foreach (var action in script.Split(", "))
        {
            var words = action.Split(' ');
            switch (words[0])
            {
                case "move":
                    // The step grows with each move (1, 2, 3), so moves never cancel out and each
                    // one really changes the placement.
                    byName[words[1]].LocalPosition += new Vector3(step++, 0f, 0f);
                    Moved(byName[words[1]]);
                    break;
                case "reparent":
                    // Splitting "reparent b under d" gives four words, so the new parent is at
                    // index 3 and "under" is just filler.
                    byName[words[1]].SetParent(byName[words[3]]);
                    Moved(byName[words[1]]);
                    break;
                case "read":
                    var t = byName[words[1]];
                    long v = t.Version;
                    // The new version is checked against all earlier ones, not just the last, so a
                    // number that comes back is caught too. In "read c, move root, move root, read
                    // c" the first read has nothing to compare, and the second must differ from
                    // it. A read with no move in between may repeat the number.
                    if (seen.TryGetValue(t, out var before) && moved.Contains(t)) Assert.DoesNotContain(v, before);
                    if (before == null) seen[t] = before = new HashSet<long>();
                    before.Add(v);
                    // Just this transform is cleared: its relatives stay marked until they are
                    // read themselves, as when b is read before c.
                    moved.Remove(t);
                    break;
                default: throw new ArgumentException(action);
            }
        }
        // Guards against a script without any read, which would pass without having checked
        // anything.
        Assert.NotEmpty(seen);
    }

    [Fact]
    public void Directions_FollowTheRotation()
    {
        var h = new Host();
        var t = h.Create("a").Transform;
        TransformAssert.Near(Vector3.UnitZ, t.Forward);
        TransformAssert.Near(Vector3.UnitY, t.Up);
        TransformAssert.Near(Vector3.UnitX, t.Right);
        t.EulerAngles = new Vector3(0, -90, 0);
        TransformAssert.Near(-Vector3.UnitX, t.Forward);
        TransformAssert.Near(Vector3.UnitZ, t.Right); // a left-handed world: right of −x is +z
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(-3f, 4f, -5f)]
    [InlineData(0f, 10f, 0f)] // straight up: forward parallel to world up
    public void LookAt_TurnsForwardToThePoint(float x, float y, float z)
    {
        var h = new Host();
        var t = h.Create("a").Transform;
        t.Position = new Vector3(1, 1, 1);
        // The row gives an offset from the transform, not a world point, so (0, 10, 0) is straight
        // up from (1, 1, 1).
        var target = new Vector3(x, y, z) + t.Position;
        t.LookAt(target);
        TransformAssert.Near(Vector3.Normalize(target - t.Position), t.Forward);
        // Looking straight up is left out because up is then at right angles to a vertical forward
        // and has no height of its own.
        if (MathF.Abs(x) + MathF.Abs(z) > 0) Assert.True(t.Up.Y > 0f);
    }

    [Fact]
    public void LocalToWorldMatrix_MapsLocalPointsLikeTheTransform()
    {
        var h = new Host();
        var parent = Parent(h, new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = h.Create("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var m = child.Transform.LocalToWorldMatrix;
        TransformAssert.Near(child.Transform.Position, Vector3.Transform(Vector3.Zero, m));
        // The local (0, 0, 1) doubles to (0, 0, 2), turns to (2, 0, 0) and, with the parent at (1,
        // 2, 3), ends at (3, 2, 3).
        TransformAssert.Near(new Vector3(3, 2, 3), child.Transform.Position);
        var world = child.Transform.TransformPoint(new Vector3(0, 0, 1));
        // Going to the world and back must return the starting point, which ties the inverse to
        // the same scale, turn and offset.
        TransformAssert.Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(world));
    }

    [Fact]
    public void NonFiniteValues_AreRefused()
    {
        var h = new Host();
        var t = h.Create("a").Transform;
        Assert.Throws<ArgumentException>(() => t.Position = new Vector3(float.NaN, 0, 0));
        // An all-zero quaternion is finite, but it has no length to normalise and so describes no
        // rotation; it is refused like NaN.
        Assert.Throws<ArgumentException>(() => t.Rotation = new Quaternion(0, 0, 0, 0));
    }
}
