using System.Numerics;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Rendering;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// A long merged mesh (scenery along a whole course) goes to the GPU in sections along its length, so the sections
/// out of view can be left out: every triangle lands in exactly one section, the one where it stands.
/// </summary>
public sealed class MeshSectionTests
{
    [Theory]
    // Mesh length along its longest side, triangles spread evenly along it; how many sections it makes.
    [InlineData(100f, 1)]
    [InlineData(2f * GpuMeshCache.SectionLength, 1)]
    [InlineData(5f * GpuMeshCache.SectionLength, 5)]
    [InlineData(12.5f * GpuMeshCache.SectionLength, 13)]
    public void EveryTriangle_IsInOneSection_WhereItsCentreLies(float length, int expected)
    {
        // Small triangles in a row along z, a long way from the origin, as the course's scenery is.
        const int count = 400;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i < count; i++)
        {
            float z = 500f + length * i / (count - 1);
            int b = vertices.Count;
            vertices.Add(new Vector3(-30f, 0f, z));
            vertices.Add(new Vector3(-30f, 2f, z));
            vertices.Add(new Vector3(-29f, 0f, z));
            indices.AddRange(new[] { b, b + 1, b + 2 });
        }
        var mesh = new Mesh("row", vertices.ToArray(), vertices.Select(_ => Vector3.UnitX).ToArray(), indices.ToArray());

        var sections = GpuMeshCache.Sections(mesh);

        Assert.Equal(expected, sections.Count);
        var seen = sections.SelectMany(s => s).OrderBy(t => t).ToList();
        Assert.Equal(Enumerable.Range(0, count).Select(i => i * 3), seen);
        // A mesh of one section holds it all; otherwise section s runs from s lengths to s + 1 along the mesh.
        for (int s = 0; s < sections.Count && sections.Count > 1; s++)
            foreach (int t in sections[s])
            {
                float z = vertices[indices[t]].Z - 500f;
                Assert.InRange(z, s * GpuMeshCache.SectionLength - 1e-3f, (s + 1) * GpuMeshCache.SectionLength + 1e-3f);
            }
    }
}
