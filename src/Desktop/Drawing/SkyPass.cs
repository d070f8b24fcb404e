using Raylib_cs;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// The sky's gradient and the ground's bands below the horizon, as full-width bands of the screen drawn after the
/// opaque scene at the far end of the depth range: only the pixels nothing covers are shaded, by a program that
/// does no more than blend two colours (the 2D default one also samples a texture for every pixel).
/// </summary>
public sealed class SkyPass : IDisposable
{
    // The values handed to the fragments are the default program's, by name and in its order, and all of them are
    // read: a software GL builds triangle set-up code for each set of values a fragment program reads (milliseconds
    // on a level's first frame), and the interface and the shadows already use that one.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // Already in clip space, on the far plane: it passes the depth test only where nothing was drawn.
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        // Never set, so 0.
        uniform float unread;
        out vec4 finalColor;
        void main() {
            finalColor = fragColor;
            if (unread != 0.0) finalColor.rg += fragTexCoord;
        }
        """;

    private const int MaxBands = 4;

    private readonly float[] tops = new float[MaxBands];
    private readonly float[] bottoms = new float[MaxBands];
    private readonly Color[] upper = new Color[MaxBands];
    private readonly Color[] lower = new Color[MaxBands];
    private Shader shader;
    private bool valid;

    public SkyPass()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        valid = Raylib.IsShaderValid(shader);
    }

    /// <summary>Whether the program compiled; without it the bands are drawn in 2D before the scene, as by the default shader.</summary>
    public bool IsValid => valid;

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>A band from pixel row <paramref name="top"/> to <paramref name="bottom"/>, its colour running from one to the other.</summary>
    public void Add(float top, float bottom, Color topColor, Color bottomColor)
    {
        if (bottom <= top || Count == MaxBands) return;
        tops[Count] = top;
        bottoms[Count] = bottom;
        upper[Count] = topColor;
        lower[Count] = bottomColor;
        Count++;
    }

    /// <summary>The bands in 2D, under everything (before the scene); for when the far-plane program is missing.</summary>
    public void DrawUnder(int width)
    {
        for (int i = 0; i < Count; i++)
            Raylib.DrawRectangleGradientV(0, (int)tops[i], width, Math.Max(1, (int)bottoms[i] - (int)tops[i]), upper[i], lower[i]);
    }

    /// <summary>The bands behind what the scene drew, inside the 3D pass (depth test on, colour blending off).</summary>
    public void DrawBehind(int height)
    {
        if (!valid || Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < Count; i++)
        {
            // Whole pixel rows, as the 2D rectangles had them.
            float y0 = 1f - 2f * (int)tops[i] / height;
            float y1 = 1f - 2f * Math.Max((int)tops[i] + 1, (int)bottoms[i]) / height;
            Rlgl.Color4ub(upper[i].R, upper[i].G, upper[i].B, upper[i].A);
            Rlgl.Vertex3f(-1f, y0, 0f);
            Rlgl.Color4ub(lower[i].R, lower[i].G, lower[i].B, lower[i].A);
            Rlgl.Vertex3f(-1f, y1, 0f);
            Rlgl.Vertex3f(1f, y1, 0f);
            Rlgl.Color4ub(upper[i].R, upper[i].G, upper[i].B, upper[i].A);
            Rlgl.Vertex3f(1f, y0, 0f);
        }
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (valid) Raylib.UnloadShader(shader);
        valid = false;
    }
}
