/*
 * Poses a generated runner into a FigureMesh and checks the resulting per-slot buffers: positions,
 * normals, pattern data, indices and materials. Tests start from Runner(), which builds a fresh
 * runtime and humanoid, and then call Pose with the renderer, a correction matrix and a
 * pixels-per-unit scale that decides the level of detail. What is expected comes from the body
 * parts and the FigureTemplate vertex counts, or from a second mesh posed for comparison. Several
 * tests pose one mesh repeatedly, because a mesh keeps pattern buffers and indices between poses
 * and those must not go stale. Only the first VertexCount or IndexCount entries of a group's
 * arrays are read.
 */
using System.Numerics;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content.Humanoid;

namespace Vaultline.Desktop.Tests;

/// <summary>A runner posed into one mesh per material slot shows its outfit as it is now, every part where its joint puts it.</summary>
public sealed class FigureMeshTests
{
    // Pixels to a world unit: so near that every part is at its finest, and as far as a runner at the back of the field.
    private const float Near = 1000f;
    private const float Far = 12f;

    // Where limbs are drawn coarser than the trunk.
    private const float MidField = 45f;

    /// <summary>
    /// Each call makes its own runtime, so a test may swap materials, resize parts or turn joints
    /// without touching another test's runner.
    /// </summary>
    private static (HumanoidRenderer Renderer, Entity Model) Runner()
    {
        var rt = new Runtime(3);
        var root = rt.CreateEntity("Runner");
        // Well away from the origin on purpose: a vertex left unplaced would have a Z near 0,
        // which the check for Z above 25 catches with the runner standing at 30.
        root.Transform.Position = new Vector3(2f, 0.5f, 30f);
        var model = HumanoidModel.Build(rt, root);
        return (model.GetComponent<HumanoidRenderer>()!, model);
    }

    /// <summary>Vertices of the parts of <paramref name="layer"/> drawn at their finest.</summary>
    private static int FineVertices(Entity model, int layer)
    {
        // Counts from the templates, not from a mesh, so the result is an independent expectation.
        // It holds only for a pose at Near, and it includes disabled parts, since Enabled is not
        // looked at.
        var parts = new List<BodyPart>();
        model.GetComponentsInChildren(parts);
        return parts.Where(p => p.Layer == layer)
            .Sum(p => p.Shape == BodyPartShape.Sphere ? FigureTemplate.Fine.Ball.Vertices.Length : FigureTemplate.Fine.Vertices.Length);
    }

    /// <summary>
    /// The head is used as the sample: its sphere centre is worked out from the joint's matrix
    /// alone and then looked for among the skin vertices, without knowing where in the buffer the
    /// head was written.
    /// </summary>
    [Fact]
    public void EveryPartLiesOnItsJoint_WithinItsRadiusOfTheCapsuleAxis()
    {
        var (renderer, model) = Runner();
        var mesh = new FigureMesh();
        mesh.Pose(renderer, Matrix4x4.Identity, Near);
        var parts = new List<BodyPart>();
        model.GetComponentsInChildren(parts);
        var head = parts.Single(p => p.Entity.Name == HumanoidJoints.Head);
        // Offset is in the joint's own space, so it goes through the joint's world matrix to be
        // comparable with the mesh's positions.
        var centre = Vector3.Transform(head.Offset, head.Transform.LocalToWorldMatrix);
        var skin = mesh.Groups[HumanoidRenderer.SkinSlot];
        // Counts vertices whose distance from the centre equals the head's radius to within a
        // thousandth of a unit. Vertices of a neighbouring part may happen to lie there too, so
        // the count is a lower bound and not an exact match.
        int near = 0;
        for (int i = 0; i < skin.VertexCount; i++)
            if (MathF.Abs(Vector3.Distance(skin.Positions[i], centre) - head.Radius) < 1e-3f) near++;
        Assert.True(near >= FigureTemplate.Fine.Ball.Vertices.Length, $"only {near} skin vertices on the head's surface at {centre}");
        // Nothing is left near the origin: every vertex was placed in the world.
        for (int i = 0; i < skin.VertexCount; i++) Assert.True(skin.Positions[i].Z > 25f, $"vertex {i} at {skin.Positions[i]}");
        // Lighting needs unit normals, so the joint matrices must not leave any scale in them.
        for (int i = 0; i < skin.VertexCount; i++) Assert.Equal(1f, skin.Normals[i].Length(), 3);
    }

    /// <summary>
    /// Both meshes pose the same unmoved runner, so the correction matrix is the only difference
    /// between them. Positions must take it up, pattern coordinates must ignore it.
    /// </summary>
    [Fact]
    public void TheBodyMovesWithTheCorrection_ItsPatternsWithIt()
    {
        var (renderer, _) = Runner();
        var still = new FigureMesh();
        still.Pose(renderer, Matrix4x4.Identity, Near);
        var moved = new FigureMesh();
        moved.Pose(renderer, Matrix4x4.CreateTranslation(0f, 0f, 0.25f), Near);
        var a = still.Groups[0];
        var b = moved.Groups[0];
        Assert.Equal(a.VertexCount, b.VertexCount);
        for (int i = 0; i < a.VertexCount; i++)
        {
            Assert.Equal(a.Positions[i].Z + 0.25f, b.Positions[i].Z, 3);
            // Patterns are laid on the part itself: they must not slide over a runner as it runs.
            Assert.Equal(a.PatternPositions[i], b.PatternPositions[i]);
        }
    }

    /// <summary>
    /// Compares W of the pattern positions before and after the model is turned. Half a turn about
    /// Y leaves up as it was, so W keeps its value (sign 1); half a turn about X swaps up and down,
    /// so 0.8 must become -0.8 (sign -1).
    /// </summary>
    [Theory]
    [InlineData("turned round", 1f)]
    [InlineData("upside down", -1f)]
    public void AGradientRunsUpwardInTheWorld_WhicheverWayTheRunnerHangs(string how, float sign)
    {
        var (renderer, model) = Runner();
        var upright = new FigureMesh();
        upright.Pose(renderer, Matrix4x4.Identity, Near);
        model.Transform.LocalRotation = how == "upside down"
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var turned = new FigureMesh();
        turned.Pose(renderer, Matrix4x4.Identity, Near);
        var a = upright.Groups[HumanoidRenderer.ShirtSlot];
        var b = turned.Groups[HumanoidRenderer.ShirtSlot];
        Assert.True(a.VertexCount > 0);
        bool anyRuns = false;
        for (int i = 0; i < a.VertexCount; i++)
        {
            // Comparing by index works because both poses use the same parts at the same scale,
            // which puts the same vertex at the same place in both buffers.
            Assert.Equal(sign * a.PatternPositions[i].W, b.PatternPositions[i].W, 3);
            Assert.InRange(a.PatternPositions[i].W, -1.001f, 1.001f);
            // Guards against an empty success: if W were 0 everywhere, the sign and range checks
            // above would both pass.
            anyRuns |= MathF.Abs(a.PatternPositions[i].W) > 0.9f;
        }
        Assert.True(anyRuns, "no vertex reaches a part's end");
    }

    // ---- outfits: the slots follow the renderer's materials as they are at each pose ----

    [Fact]
    public void AnOutfitChange_ShowsAtTheNextPose()
    {
        var (renderer, model) = Runner();
        var mesh = new FigureMesh();
        mesh.Pose(renderer, Matrix4x4.Identity, Near);
        var firstShirt = mesh.Groups[HumanoidRenderer.ShirtSlot].Material;
        Assert.Same(renderer.Materials[HumanoidRenderer.ShirtSlot], firstShirt);

        var striped = new Material("Stripes", new Color(0.1f, 0.6f, 0.2f)) { Pattern = MaterialPattern.Stripes };
        // A new array replaces the old one, and the mesh is not told. The next Pose has to read
        // the renderer's materials again for the striped one to appear.
        renderer.Materials = new[] { renderer.Materials[0], renderer.Materials[1], striped };
        mesh.Pose(renderer, Matrix4x4.Identity, Near);
        Assert.Same(striped, mesh.Groups[HumanoidRenderer.ShirtSlot].Material);
        Assert.True(mesh.Groups[HumanoidRenderer.ShirtSlot].IndexCount > 0);
    }

    /// <summary>
    /// Each row gives the look of skin and shirt, whether the mesh may leave out covered skin, and
    /// then what should be drawn: skin beneath the shirt parts, and the shirt itself.
    /// </summary>
    [Theory]
    [InlineData("opaque", "opaque", true, false, true)]
    [InlineData("opaque", "see-through", true, true, true)]
    [InlineData("opaque", "none", true, true, false)]
    // See-through skin inside a see-through shirt is left out (the shirt then stands for both), unless asked for.
    [InlineData("see-through", "see-through", true, false, true)]
    [InlineData("see-through", "see-through", false, true, true)]
    [InlineData("see-through", "opaque", true, false, true)]
    [InlineData("see-through", "none", true, true, false)]
    public void TheSkinUnderAShirt_ShowsOnlyWhereTheShirtLetsItThrough(string skin, string shirt, bool leaveOut, bool skinUnderShirt, bool shirtDrawn)
    {
        var (renderer, model) = Runner();
        var m = renderer.Materials;
        // Only alpha separates the looks. The 0.4 of a see-through skin comes back below as the
        // shirt's LayerBeneath.
        static Material Dressed(string look, string name, float r, float g, float b) => look switch
        {
            "opaque" => new Material(name, new Color(r, g, b)),
            "see-through" => new Material(name, new Color(r, g, b, 0.4f)),
            "none" => new Material(name, new Color(0f, 0f, 0f, 0f)),
            _ => throw new ArgumentOutOfRangeException(nameof(look)),
        };
        renderer.Materials = new[] { Dressed(skin, "Skin", 0.9f, 0.7f, 0.5f), m[1], Dressed(shirt, "Shirt", 0.9f, 0.2f, 0.2f) };
        var mesh = new FigureMesh { LeaveOutSkinUnderSeeThrough = leaveOut };
        mesh.Pose(renderer, Matrix4x4.Identity, Near);
        int skinOnly = FineVertices(model, BodyPart.SkinLayer);
        int shirtParts = FineVertices(model, BodyPart.ShirtLayer);
        // Skin under the shirt has the shirt parts' own shapes, so showing it adds exactly
        // shirtParts vertices to the skin slot. For opaque skin with no shirt that gives skinOnly
        // + shirtParts here and 0 in the shirt slot.
        Assert.Equal(skinOnly + (skinUnderShirt ? shirtParts : 0), mesh.Groups[HumanoidRenderer.SkinSlot].VertexCount);
        Assert.Equal(shirtDrawn ? shirtParts : 0, mesh.Groups[HumanoidRenderer.ShirtSlot].VertexCount);
        // The shirt then stands for the skin left out beneath it: drawn as thick as the two were together.
        bool skinLeftOut = shirt == "see-through" && skin == "see-through" && !skinUnderShirt;
        Assert.Equal(skinLeftOut ? 0.4f : 0f, mesh.Groups[HumanoidRenderer.ShirtSlot].LayerBeneath, 3);
    }

    /// <summary>
    /// Each row poses one mesh at the first scale, applies the named change, and poses it again at
    /// the last. Names without a case in the switch change the scale only.
    /// </summary>
    [Theory]
    [InlineData("shirt off and on again", Near, Near)]
    [InlineData("far, then near", Far, Near)]
    [InlineData("near, then mid-field", Near, MidField)]
    // The spine goes coarser, the chest and arms after it keep their level but move in the buffers.
    [InlineData("a little further", 30f, 27f)]
    [InlineData("arms swell", Near, Near)]
    [InlineData("upside down and back", Near, Near)]
    public void APoseAfterChanges_HoldsWhatAFreshPoseWould(string changes, float first, float last)
    {
        // Pattern buffers and indices are written only where a part changed: what they keep must still be right.
        var (renderer, model) = Runner();
        // Keeps the starting materials so that the shirt case can put the very same array back.
        var m = renderer.Materials;
        var mesh = new FigureMesh();
        mesh.Pose(renderer, Matrix4x4.Identity, first);
        var parts = new List<BodyPart>();
        model.GetComponentsInChildren(parts);
        var arm = parts.First(p => p.Entity.Name == HumanoidJoints.LeftUpperArm);
        switch (changes)
        {
            case "shirt off and on again":
                // Alpha 0 empties the shirt slot, and the glass shirt then fills it again. Posing
                // after each swap matters: without it the mesh would never see the states in
                // between.
                renderer.Materials = new[] { m[0], m[1], new Material("None", new Color(0f, 0f, 0f, 0f)) };
                mesh.Pose(renderer, Matrix4x4.Identity, Near);
                renderer.Materials = new[] { m[0], m[1], new Material("Glass", new Color(1f, 1f, 1f, 0.3f)) };
                mesh.Pose(renderer, Matrix4x4.Identity, Near);
                renderer.Materials = m;
                break;
            case "arms swell":
                arm.Radius *= 1.5f;
                arm.Length *= 0.5f;
                break;
            case "upside down and back":
                model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
                mesh.Pose(renderer, Matrix4x4.Identity, Near);
                // Not quite back: 0.3 radians differs from the starting rotation as well, so data
                // left over from either earlier pose would show up in the comparison.
                model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
                break;
        }
        mesh.Pose(renderer, Matrix4x4.Identity, last);
        // A mesh with no earlier pose has nothing to keep, which makes it the reference for the
        // reused one.
        var fresh = new FigureMesh();
        fresh.Pose(renderer, Matrix4x4.Identity, last);
        for (int slot = 0; slot < FigureMesh.Slots; slot++)
        {
            var a = mesh.Groups[slot];
            var b = fresh.Groups[slot];
            Assert.Same(b.Material, a.Material);
            Assert.Equal(b.VertexCount, a.VertexCount);
            Assert.Equal(b.IndexCount, a.IndexCount);
            // The spans are cut to IndexCount because a reused array can be longer than what the
            // current pose fills.
            Assert.True(a.Indices.AsSpan(0, a.IndexCount).SequenceEqual(b.Indices.AsSpan(0, b.IndexCount)), $"slot {slot}: indices");
            for (int i = 0; i < a.VertexCount; i++)
            {
                // Compared without tolerance: the same inputs must give the same floats, whether
                // written now or kept from before.
                Assert.Equal(b.Positions[i], a.Positions[i]);
                Assert.Equal(b.PatternPositions[i], a.PatternPositions[i]);
                Assert.Equal(b.PatternNormals[i], a.PatternNormals[i]);
                Assert.Equal(b.PatternNormalsZ[i], a.PatternNormalsZ[i]);
            }
        }
    }

    [Fact]
    public void JointsTurningFrameAfterFrame_KeepWhatThePatternsRead_TillAPartChangesShape()
    {
        // Turned joints come out of their matrices a hair longer or shorter each frame: that is no new shape, and
        // a batch holding the runner then sends only its positions and normals.
        var (renderer, model) = Runner();
        var mesh = new FigureMesh();
        mesh.Pose(renderer, Matrix4x4.Identity, Near);
        // ToArray takes the values now. A lazy query would read the groups again at each
        // comparison and so compare the current layouts with themselves.
        var layouts = mesh.Groups.Select(g => g.Layout).ToArray();
        var parts = new List<BodyPart>();
        model.GetComponentsInChildren(parts);
        for (int frame = 1; frame <= 30; frame++)
        {
            // Each joint gets its own angle, growing with the frame: the first part turns 0.037
            // radians at frame 1, the fifth 5.55 at frame 30.
            for (int i = 0; i < parts.Count; i++)
                parts[i].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.037f * frame * (i + 1));
            model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.11f * frame);
            mesh.Pose(renderer, Matrix4x4.Identity, Near);
            Assert.Equal(layouts, mesh.Groups.Select(g => g.Layout).ToArray());
        }
        // One percent on a single radius must already count as a new shape, unlike the rounding in
        // the turned matrices. It is enough that one slot's layout changes.
        parts.First(p => p.Entity.Name == HumanoidJoints.LeftUpperArm).Radius *= 1.01f;
        mesh.Pose(renderer, Matrix4x4.Identity, Near);
        Assert.NotEqual(layouts, mesh.Groups.Select(g => g.Layout).ToArray());
    }

    [Fact]
    public void TheSmallerARunnerOnScreen_TheFewerItsTriangles()
    {
        var (renderer, _) = Runner();
        int previous = int.MaxValue;
        // Ordered from nearest to farthest, and each step must have strictly fewer triangles than
        // the one before. Starting at int.MaxValue lets the first scale pass.
        foreach (float pixelsPerUnit in new[] { Near, MidField, Far, 2f })
        {
            var mesh = new FigureMesh();
            mesh.Pose(renderer, Matrix4x4.Identity, pixelsPerUnit);
            int triangles = mesh.Groups.Sum(g => g.IndexCount) / 3;
            Assert.True(triangles < previous, $"{triangles} triangles at {pixelsPerUnit} pixels a unit, {previous} nearer");
            // Coarser must not mean gone: even at 2 pixels a unit each slot still has something to
            // draw.
            for (int slot = 0; slot < FigureMesh.Slots; slot++) Assert.True(mesh.Groups[slot].IndexCount > 0, $"slot {slot} empty at {pixelsPerUnit}");
            previous = triangles;
        }
    }

    [Fact]
    public void ADisabledPart_IsNotDrawn()
    {
        var (renderer, model) = Runner();
        var mesh = new FigureMesh();
        mesh.Pose(renderer, Matrix4x4.Identity, Near);
        int before = mesh.Groups[0].VertexCount;
        var parts = new List<BodyPart>();
        model.GetComponentsInChildren(parts);
        // Disabled between two poses of the same mesh, so the head has to vanish from buffers that
        // already held it.
        parts.First(p => p.Entity.Name == HumanoidJoints.Head).Enabled = false;
        mesh.Pose(renderer, Matrix4x4.Identity, Near);
        // The head is a sphere at its finest level here, so exactly one fine ball's vertices go
        // and the other skin parts stay.
        Assert.Equal(before - FigureTemplate.Fine.Ball.Vertices.Length, mesh.Groups[0].VertexCount);
    }
}
