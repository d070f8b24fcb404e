using System.Numerics;
using Vaultline.Desktop.Drawing;

namespace Vaultline.Desktop.Tests;

/// <summary>The round shapes runners are made of, at every level of detail: closed, facing out, and round enough for their size.</summary>
public sealed class FigureTemplateTests
{
    public static TheoryData<int, bool> Templates()
    {
        var data = new TheoryData<int, bool>();
        for (int level = 0; level < FigureTemplate.Levels.Length; level++)
        {
            data.Add(level, false);
            data.Add(level, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryTemplate_IsAClosedSurfaceFacingOutward(int level, bool ball)
    {
        var t = FigureTemplate.Levels[level];
        if (ball) t = t.Ball;
        Assert.Equal(ball, t.IsBall);
        var edges = new Dictionary<(int, int), int>();
        var used = new bool[t.Vertices.Length];
        for (int i = 0; i < t.Indices.Length; i += 3)
        {
            int a = t.Indices[i], b = t.Indices[i + 1], c = t.Indices[i + 2];
            var face = Vector3.Cross(t.Vertices[b] - t.Vertices[a], t.Vertices[c] - t.Vertices[a]);
            // A triangle that covers nothing still costs the rasteriser its setup.
            Assert.True(face.Length() > 1e-5f, $"triangle {i / 3} has no area");
            Assert.True(Vector3.Dot(face, t.Normals[a] + t.Normals[b] + t.Normals[c]) > 0f, $"triangle {i / 3} faces inward");
            foreach (var (from, to) in new[] { (a, b), (b, c), (c, a) })
            {
                edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
                used[from] = true;
            }
        }
        // Closed and consistently wound: every edge is walked once each way.
        foreach (var ((from, to), n) in edges)
        {
            Assert.Equal(1, n);
            Assert.True(edges.ContainsKey((to, from)), $"edge {from}-{to} is on a hole's rim");
        }
        Assert.All(used, u => Assert.True(u));
        for (int i = 0; i < t.Vertices.Length; i++)
        {
            Assert.Equal(1f, t.Normals[i].Length(), 4);
            // The shape is its normals out from the centre (a ball), or from one of the two cap centres.
            var centre = ball ? Vector3.Zero : t.Upper[i] ? Vector3.UnitY : -Vector3.UnitY;
            Assert.Equal(1f, Vector3.Distance(t.Vertices[i], centre), 4);
        }
    }

    [Fact]
    public void ARoundPart_StaysCloseToItsCircle_AtAnySizeOnScreen()
    {
        int previousSides = 0;
        for (float radius = 0.25f; radius < 400f; radius *= 1.05f)
        {
            var t = FigureTemplate.For(radius, ball: false);
            // An n-sided round falls short of its circle by r (1 - cos(pi / n)) between its corners.
            float error = radius * (1f - MathF.Cos(MathF.PI / t.Segments));
            // Up to a part a fifth of the window wide; beyond that the finest level is all there is.
            if (radius <= 120f) Assert.True(error <= 2.5f, $"{t.Segments} sides at a radius of {radius:0.0} pixels miss the circle by {error:0.00}");
            Assert.True(t.Segments >= previousSides, $"a radius of {radius:0.0} pixels gets fewer sides than a smaller one");
            Assert.Same(t.Ball, FigureTemplate.For(radius, ball: true));
            previousSides = t.Segments;
        }
        Assert.True(FigureTemplate.For(2f, ball: false).Indices.Length < FigureTemplate.For(300f, ball: false).Indices.Length / 10);
    }
}
