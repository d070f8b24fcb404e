/*
 * Checks how FigureBatch gathers the slots of posed runners into shared vertex and index buffers
 * for one draw. Runners are built and posed into a FigureMesh, whose groups are added to a batch
 * after Begin names the material. The tests then compare the buffers with the source groups or
 * with a batch gathered from nothing. They also cover when a batch is full, which materials may
 * share a draw, and when a second gathering can keep the layout of the first.
 */
using System.Numerics;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content.Humanoid;

namespace Vaultline.Desktop.Tests;

/// <summary>Runners' slots gathered into one draw keep every triangle on its own vertices, and each slot its own coverage.</summary>
public sealed class FigureBatchTests
{
    /// <summary>
    /// Builds a runner in a runtime of its own, x units to the side, with skin in the first
    /// material slot and the same cloth in the other two, and poses it once at 40 pixels per unit.
    /// </summary>
    private static FigureMesh Posed(float x, Material skin, Material cloth)
    {
        var rt = new Runtime(3);
        var root = rt.CreateEntity("Runner");
        root.Transform.Position = new Vector3(x, 0.5f, 30f);
        var model = HumanoidModel.Build(rt, root);
        var renderer = model.GetComponent<HumanoidRenderer>()!;
        renderer.Materials = new[] { skin, cloth, cloth };
        var mesh = new FigureMesh();
        mesh.Pose(renderer, Matrix4x4.Identity, 40f);
        return mesh;
    }

    [Fact]
    public void SlotsOfTwoRunners_DrawTheirOwnTriangles_EachWithTheLayerLeftOutBeneathIt()
    {
        // See-through skin under see-through clothing is left out; the clothing stands for both layers.
        var glass = new Material("Glass", new Color(0.8f, 0.9f, 1f, 0.3f));
        // Skin and cloth are one material here, so every slot of both runners may go into the same
        // batch.
        var first = Posed(0f, glass, glass);
        var second = Posed(3f, glass, glass);
        var batch = new FigureBatch();
        batch.Begin(glass);
        var added = new List<FigureGroup>();
        foreach (var mesh in new[] { first, second })
            foreach (var group in mesh.Groups)
                if (group.IndexCount > 0 && batch.HasRoomFor(group))
                {
                    batch.Add(group);
                    added.Add(group);
                }
        // Two runners with three material slots each make six, so this also shows that no slot was
        // empty or refused for want of room.
        Assert.Equal(6, batch.Slots);
        Assert.Equal(added.Sum(g => g.IndexCount), batch.IndexCount);
        // Both kinds must occur, or the decoding below would be tried only with coverage or only
        // without it.
        Assert.Contains(added, g => g.LayerBeneath > 0f);
        Assert.Contains(added, g => g.LayerBeneath == 0f);

        var positions = batch.Positions;
        var z = batch.PatternNormalsZ;
        // Running starts of the current group within the batch. A group's indices count from its
        // own first vertex and the batch's from the start of the shared buffer, so the triangles
        // are compared by the positions they lead to, not by index value.
        int index = 0, vertex = 0;
        foreach (var group in added)
        {
            // In the order added, each triangle where its slot put it: blending order and shape both kept.
            for (int i = 0; i < group.IndexCount; i++)
                Assert.Equal(group.Positions[group.Indices[i]], positions[batch.Indices[index + i]]);
            for (int v = 0; v < group.VertexCount; v++)
            {
                // What the posed program reads back: the stripes' axis flag, and the coverage beneath to a step.
                float y = z[vertex + v].Y;
                // Y packs two values as flag + 2 * code, which can be split again as long as the
                // flag stays from 0 to below 2. With flag 1 and code 5, Y is 11: the floor of 5.5
                // gives back 5, and 11 - 10 leaves 1. The code divided by BeneathSteps is the
                // coverage.
                float code = MathF.Floor(y * 0.5f);
                Assert.Equal(group.PatternNormalsZ[v].Y, y - 2f * code);
                Assert.Equal(group.LayerBeneath, code / FigureBatch.BeneathSteps, 3);
            }
            index += group.IndexCount;
            vertex += group.VertexCount;
        }
    }

    [Fact]
    public void ABatchTakesNoMoreThanItsBuffersHold()
    {
        var skin = new Material("Skin", new Color(0.9f, 0.7f, 0.5f));
        var mesh = Posed(0f, skin, skin);
        var batch = new FigureBatch();
        batch.Begin(skin);
        int slots = 0;
        while (batch.HasRoomFor(mesh.Groups[0]))
        {
            batch.Add(mesh.Groups[0]);
            slots++;
        }
        Assert.True(slots > 1);
        // The refusal must have had cause: one more copy of the same group would overrun the
        // vertex or the index limit. A batch that stopped too early would fail here.
        Assert.True(batch.VertexCount + mesh.Groups[0].VertexCount > FigureBatch.MaxVertices || batch.IndexCount + mesh.Groups[0].IndexCount > FigureBatch.MaxIndices);
        // Every index still fits the 16-bit index buffer.
        Assert.True(FigureBatch.MaxVertices <= ushort.MaxValue + 1);
    }

    [Theory]
    [InlineData("a copy of the look", true)]
    [InlineData("another colour", false)]
    [InlineData("another second colour", false)]
    [InlineData("another pattern", false)]
    [InlineData("another pattern scale", false)]
    [InlineData("less fog", false)]
    [InlineData("glowing", false)]
    [InlineData("another name", true)]
    public void SlotsShareADraw_OnlyWhenTheirMaterialsDrawAlike(string change, bool shared)
    {
        // Gives a new object at each call, so a and b can match only by their values. Each case
        // then alters one property of b, and "a copy of the look" matches no case below and leaves
        // b as it is.
        static Material Look() => new("Shirt", new Color(0.9f, 0.2f, 0.2f))
        {
            SecondaryColor = new Color(1f, 1f, 1f),
            Pattern = MaterialPattern.Stripes,
            PatternScale = 2f,
        };
        var a = Look();
        var b = Look();
        switch (change)
        {
            // Only blue differs, 0.2 against 0.21: even a slight difference in colour must keep
            // the slots in separate draws.
            case "another colour": b.Color = new Color(0.9f, 0.2f, 0.21f); break;
            case "another second colour": b.SecondaryColor = new Color(0f, 0f, 0f); break;
            case "another pattern": b.Pattern = MaterialPattern.Dots; break;
            case "another pattern scale": b.PatternScale = 3f; break;
            case "less fog": b.FogAmount = 0.5f; break;
            case "glowing": b.Emissive = true; break;
            case "another name": b.Name = "Copy"; break;
        }
        Assert.Equal(shared, SceneRenderer.SameSurface(a, b));
        Assert.True(SceneRenderer.SameSurface(a, a));
    }

    /// <summary>
    /// Keeps the renderer beside its mesh, so that a test can change the runner and pose the same
    /// mesh again.
    /// </summary>
    private sealed class Runner
    {
        public Runner(float x, Material skin, Material cloth)
        {
            var rt = new Runtime(3);
            var root = rt.CreateEntity("Runner");
            root.Transform.Position = new Vector3(x, 0.5f, 30f);
            Renderer = HumanoidModel.Build(rt, root).GetComponent<HumanoidRenderer>()!;
            Renderer.Materials = new[] { skin, cloth, cloth };
            Pose(40f);
        }

        public HumanoidRenderer Renderer { get; }

        public FigureMesh Mesh { get; } = new();

        public void Pose(float pixelsPerUnit) => Mesh.Pose(Renderer, Matrix4x4.Identity, pixelsPerUnit);

        /// <summary>
        /// The filter runs when the sequence is enumerated, not when it is asked for, so a later
        /// pass sees the index counts of the latest pose.
        /// </summary>
        public IEnumerable<FigureGroup> Slots => Mesh.Groups.Where(g => g.IndexCount > 0);
    }

    /// <summary>
    /// Adds without asking HasRoomFor, so the groups passed must fit in one batch. Their order
    /// becomes the order in the buffers.
    /// </summary>
    private static void Gather(FigureBatch batch, Material material, IEnumerable<FigureGroup> groups)
    {
        batch.Begin(material);
        foreach (var group in groups) batch.Add(group);
    }

    [Theory]
    [InlineData("nothing changed", true)]
    [InlineData("the runners moved", true)]
    [InlineData("a part came nearer and finer", false)]
    [InlineData("a runner turned upside down", false)]
    [InlineData("a part was left out", false)]
    [InlineData("the runners swapped places in the order", false)]
    [InlineData("the skin beneath grew less see-through", false)]
    [InlineData("a slot fewer", false)]
    public void ABatchGatheredAgain_KeepsWhatStillStands_AndHoldsWhatAFreshOneWould(string change, bool keeps)
    {
        // See-through skin and clothing: the clothing's slots carry the coverage of the skin left out beneath.
        var skin = new Material("Glass", new Color(0.8f, 0.9f, 1f, 0.3f));
        var cloth = new Material("Cloth", new Color(0.3f, 0.5f, 1f, 0.5f));
        var first = new Runner(0f, skin, cloth);
        var second = new Runner(3f, skin, cloth);
        var batch = new FigureBatch();
        Gather(batch, cloth, first.Slots.Concat(second.Slots));
        // A first gathering has nothing earlier to keep. Only the second one, made after Sent on
        // the same batch, can report a kept layout.
        Assert.False(batch.KeepsLayout);
        batch.Sent();
        // A copy is needed because gathering again writes to the batch's own buffers.
        var before = batch.Positions[..batch.VertexCount].ToArray();

        var order = first.Slots.Concat(second.Slots);
        switch (change)
        {
            case "the runners moved":
                first.Renderer.Transform.Position += new Vector3(0.4f, 0.2f, 1.5f);
                // A turn about the vertical axis only: up stays up for every part, unlike in the
                // upside-down case, so the layout can stand while the positions change.
                second.Renderer.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0f, 0f);
                break;
            case "a part came nearer and finer":
                // Ten times the pixels per unit of the first pose, which changes how finely the
                // parts are built.
                first.Pose(400f);
                break;
            case "a runner turned upside down":
                // As many vertices as before, but every part's stripes now run upward from its other end.
                first.Renderer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
                break;
            case "a part was left out":
                var parts = new List<BodyPart>();
                first.Renderer.Entity.GetComponentsInChildren(parts);
                // Takes effect when the runner is posed again below.
                parts[^1].Enabled = false;
                break;
            case "the runners swapped places in the order":
                // The same slots with the same totals, but see-through layers blend in the order
                // drawn, so the old indices cannot stay.
                order = second.Slots.Concat(first.Slots);
                break;
            case "the skin beneath grew less see-through":
                // The batch draws the cloth, whose material is untouched; what changes is the
                // coverage its slots carry for the skin beneath.
                skin.Color = new Color(0.8f, 0.9f, 1f, 0.6f);
                break;
            case "a slot fewer":
                order = first.Slots.Concat(second.Slots.SkipLast(1));
                break;
        }
        // Posing at 40 again would undo the finer pose, so that case is left as it is.
        if (change != "a part came nearer and finer")
        {
            first.Pose(40f);
            second.Pose(40f);
        }
        // The order is enumerated only here, after the change and the new poses.
        var groups = order.ToList();
        Gather(batch, cloth, groups);
        Assert.Equal(keeps, batch.KeepsLayout);

        // Whatever was kept or written anew, the batch holds what one gathered from nothing does.
        var fresh = new FigureBatch();
        Gather(fresh, cloth, groups);
        // Just the used front of each buffer is compared; whatever lies past the counts is not
        // part of the batch.
        int n = fresh.VertexCount, m = fresh.IndexCount;
        Assert.Equal(n, batch.VertexCount);
        Assert.Equal(m, batch.IndexCount);
        Assert.True(fresh.Positions[..n].SequenceEqual(batch.Positions[..n]));
        Assert.True(fresh.Normals[..n].SequenceEqual(batch.Normals[..n]));
        Assert.True(fresh.PatternPositions[..n].SequenceEqual(batch.PatternPositions[..n]));
        Assert.True(fresh.PatternNormals[..n].SequenceEqual(batch.PatternNormals[..n]));
        Assert.True(fresh.PatternNormalsZ[..n].SequenceEqual(batch.PatternNormalsZ[..n]));
        Assert.True(fresh.Indices[..m].SequenceEqual(batch.Indices[..m]));
        // Posing moved every vertex, and the kept batch shows it.
        if (change == "the runners moved") Assert.False(before.AsSpan().SequenceEqual(batch.Positions[..n]));
    }
}
