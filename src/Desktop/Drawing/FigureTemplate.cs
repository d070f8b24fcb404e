using System.Numerics;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// A capsule of radius 1 (or a ball) as unit normals, each marked as on the upper or lower half: a part of any
/// radius and length is its normals times the radius, each half moved out by half the length. Its poles are single
/// vertices and its rings are shared, so every triangle covers something: under the software rasteriser a
/// runner's cost on the drawing thread is about its triangles.
/// </summary>
public sealed class FigureTemplate
{
    // A capsule's caps need no finer steps from pole to equator than its round has sides (both stray by
    // r (1 - cos(half a step))), and most of a limb's caps lie inside its neighbours; a ball is a head or a hand,
    // all outline and looked at, and keeps finer steps.
    public static readonly FigureTemplate Fine = new(16, 5, 5);
    public static readonly FigureTemplate Coarse = new(8, 2, 3);
    public static readonly FigureTemplate Far = new(6, 2, 2);
    public static readonly FigureTemplate Tiny = new(4, 1, 1);

    /// <summary>The capsules from the finest down; each has its <see cref="Ball"/>.</summary>
    public static readonly FigureTemplate[] Levels = { Fine, Coarse, Far, Tiny };

    /// <summary>
    /// The largest radius on screen, in pixels, each coarser level is used for. A round of n sides strays from the
    /// circle by r (1 − cos π/n): the bounds keep that to about a pixel for the small levels, and the coarse level
    /// switches where a runner's chest switched when the whole figure went coarse beyond twelve units.
    /// </summary>
    public const float TinyRadius = 3f, FarRadius = 10f, CoarseRadius = 31f;

    private FigureTemplate(int segments, int rings, int ballRings) : this(segments, rings, ball: false) => Ball = new FigureTemplate(segments, ballRings, ball: true);

    private FigureTemplate(int segments, int rings, bool ball)
    {
        Segments = segments;
        IsBall = ball;
        Ball = this;
        var normals = new List<Vector3>();
        var upper = new List<bool>();
        var indices = new List<int>();
        // Rings counted from the top pole, 2 × rings bands from pole to pole; a capsule has its equator twice,
        // once on each half, with the wall between them.
        int bands = 2 * rings;
        int Vertex(Vector3 n, bool up)
        {
            normals.Add(Vector3.Normalize(n));
            upper.Add(up);
            return normals.Count - 1;
        }
        int Ring(int r, bool up)
        {
            int first = normals.Count;
            float phi = MathF.PI * r / bands;
            for (int s = 0; s < segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                Vertex(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)), up);
            }
            return first;
        }
        Vector3 Position(int i) => normals[i] + (ball ? Vector3.Zero : upper[i] ? Vector3.UnitY : -Vector3.UnitY);
        void Triangle(int a, int b, int c)
        {
            // Wound as the shapes' own meshes are: counter to the normals' side flips it.
            var face = Vector3.Cross(Position(b) - Position(a), Position(c) - Position(a));
            if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0f) (b, c) = (c, b);
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }
        void Band(int a, int b)
        {
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                Triangle(a + s, a + s1, b + s1);
                Triangle(a + s, b + s1, b + s);
            }
        }

        int top = Vertex(Vector3.UnitY, true);
        var rows = new List<int>();
        for (int r = 1; r < bands; r++)
        {
            rows.Add(Ring(r, ball ? r < rings : r <= rings));
            // The wall: the same equator again on the lower half.
            if (!ball && r == rings) rows.Add(Ring(r, false));
        }
        int bottom = Vertex(-Vector3.UnitY, false);
        for (int s = 0; s < segments; s++) Triangle(top, rows[0] + (s + 1) % segments, rows[0] + s);
        for (int i = 1; i < rows.Count; i++) Band(rows[i - 1], rows[i]);
        int last = rows[^1];
        for (int s = 0; s < segments; s++) Triangle(last + s, last + (s + 1) % segments, bottom);

        Normals = normals.ToArray();
        Upper = upper.ToArray();
        Indices = indices.ToArray();
        Vertices = new Vector3[Normals.Length];
        for (int i = 0; i < Vertices.Length; i++) Vertices[i] = Position(i);
    }

    /// <summary>How many sides its round has.</summary>
    public int Segments { get; }

    /// <summary>A ball has one equator and no wall: a part of no length.</summary>
    public bool IsBall { get; }

    /// <summary>The ball of the same rounds (itself for a ball).</summary>
    public FigureTemplate Ball { get; }

    /// <summary>The unit shape itself (a ball of radius 1, or a capsule of radius 1 whose cap centres lie 2 apart).</summary>
    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public int[] Indices { get; }

    public bool[] Upper { get; }

    /// <summary>The coarsest template that still draws a round part this many pixels in radius as round.</summary>
    public static FigureTemplate For(float radiusPixels, bool ball)
    {
        var capsule = radiusPixels switch
        {
            <= TinyRadius => Tiny,
            <= FarRadius => Far,
            <= CoarseRadius => Coarse,
            _ => Fine,
        };
        return ball ? capsule.Ball : capsule;
    }
}
