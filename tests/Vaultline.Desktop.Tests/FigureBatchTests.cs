using System.Numerics;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content.Humanoid;

namespace Vaultline.Desktop.Tests;

/// <summary>Runners' slots gathered into one draw keep every triangle on its own vertices, and each slot its own coverage.</summary>
public sealed class FigureBatchTests
{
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
        Assert.Equal(6, batch.Slots);
        Assert.Equal(added.Sum(g => g.IndexCount), batch.IndexCount);
        Assert.Contains(added, g => g.LayerBeneath > 0f);
        Assert.Contains(added, g => g.LayerBeneath == 0f);

        var positions = batch.Positions;
        var z = batch.PatternNormalsZ;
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
}
