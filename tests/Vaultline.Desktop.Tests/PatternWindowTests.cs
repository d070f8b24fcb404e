using System.Globalization;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content.Humanoid;
using Vaultline.Game.Profile;
using Vaultline.Game.Racer;
using Color = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The shirt patterns as the window's surface shader draws them: the player's runner races level 1 in a saved
/// patterned shirt, and its torso in the screenshot must show both of the shirt's colours, where a headless twin
/// playing the same frames puts the torso.
/// </summary>
public sealed class PatternWindowTests : IDisposable
{
    private const float At = 1.5f;

    private readonly string dir = DataDirectory.CreateTemporary();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void PatternedShirts_ShowBothTheirColoursOnTheRunnersTorso()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        var (x0, y0, w, h) = Torso();
        var library = new ResourceLibrary();
        var failed = new List<string>();
        foreach (var shirt in new[] { "ShirtRedStars", "ShirtNavyPinstripes", "ShirtLimeDiagonal", "ShirtOliveCamo", "ShirtSunsetGradient" })
        {
            var material = library.LoadMaterial(AppearanceMaterials.Folder + shirt)!;
            var data = Path.Combine(dir, shirt);
            Directory.CreateDirectory(data);
            SaveSystem.SavePlayerData(new Data { shirtMaterial = shirt }, data);
            var png = Path.Combine(dir, shirt + ".png");
            var (exit, output) = WindowRun.Run("--level", "1", "--autoplay", "--no-vsync", "--data-dir", data,
                "--screenshot", png, "--at", At.ToString(CultureInfo.InvariantCulture));
            Assert.True(exit == 0, $"exit code {exit}:\n{output}");
            var image = PngImage.Load(png);
            if (material.Pattern == MaterialPattern.Gradient)
            {
                // From the first colour low on the torso to the second high on it: the upper rows lean to the second.
                var top = Mean(image, x0, y0, w, h / 3);
                var bottom = Mean(image, x0, y0 + h - h / 3, w, h / 3);
                float lean(Vector3 c) => Distance(c, material.Color) - Distance(c, material.SecondaryColor);
                if (!(lean(top) > lean(bottom) + 0.08f))
                    failed.Add($"{shirt} ({material.Pattern}): its upper rows {top} lean no more to {material.SecondaryColor} than its lower rows {bottom} (picture: {png})");
                continue;
            }
            int area = w * h;
            int first = WindowRun.Count(image, x0, y0, w, h, (r, g, b) => SameHue(r, g, b, material.Color));
            int second = WindowRun.Count(image, x0, y0, w, h, (r, g, b) => SameHue(r, g, b, material.SecondaryColor));
            // A pattern covers a good share of the torso in each colour: neither a plain shirt nor a blur of the two.
            if (first < area / 12 || second < area / 12)
                failed.Add($"{shirt} ({material.Pattern}): {first} pixels of its first colour and {second} of its second in {area} (picture: {png})");
        }
        Assert.True(failed.Count == 0, $"torso at ({x0},{y0}, {w}x{h}):\n" + string.Join("\n", failed));
    }

    /// <summary>
    /// A floor's front face across the track's stripes is one colour: it lies where the stripes' value wraps, and
    /// drawn from there rounding alone would pick one colour or the other pixel by pixel, a speckle that crawls as the
    /// camera moves. Level 100 has such fronts after its gaps; its track is blue, so the runners, the crown and the
    /// labels in front of a face drop out of the count.
    /// </summary>
    [WindowFact]
    public void AFloorsFrontAcrossTheStripes_IsOneColourNotASpeckle()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        const float at = 8f;
        var faces = ExposedFloorFronts("100", at);
        Assert.True(faces.Count > 0, "no floor front faces the camera in full at the moment");
        var png = Path.Combine(dir, "fronts.png");
        var (exit, output) = WindowRun.Run("--level", "100", "--autoplay", "--no-vsync", "--data-dir", dir,
            "--screenshot", png, "--at", at.ToString(CultureInfo.InvariantCulture));
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        var image = PngImage.Load(png);
        static bool blue(byte r, byte g, byte b) => b > r + 30 && b > g + 10;
        static float light(byte r, byte g, byte b) => 0.3f * r + 0.59f * g + 0.11f * b;
        int looked = 0, speckles = 0;
        foreach (var (x0, y0, x1, y1) in faces)
            for (int y = y0; y <= y1; y++)
                for (int x = x0 + 1; x < x1; x++)
                {
                    var (r, g, b) = image[x, y];
                    var (lr, lg, lb) = image[x - 1, y];
                    var (rr, rg, rb) = image[x + 1, y];
                    if (!blue(r, g, b) || !blue(lr, lg, lb) || !blue(rr, rg, rb)) continue;
                    looked++;
                    // Light, fog and the edges' shading change smoothly along a row; a speckle stands out of it.
                    if (MathF.Abs(light(r, g, b) - 0.5f * (light(lr, lg, lb) + light(rr, rg, rb))) > 10f) speckles++;
                }
        Assert.True(looked >= 100, $"only {looked} pixels of floor fronts seen in {string.Join(", ", faces)} (picture: {png})");
        Assert.True(speckles * 100 <= looked, $"{speckles} of {looked} pixels of floor fronts {string.Join(", ", faces)} stand out of their rows (picture: {png})");
    }

    /// <summary>
    /// The inner rectangles, in pixels and a few pixels in from the edges, of the floors' fronts that face the camera in
    /// full at the moment: after a gap (no floor ends where they begin) and wholly in the picture.
    /// </summary>
    private static List<(int X0, int Y0, int X1, int Y1)> ExposedFloorFronts(string level, float at)
    {
        using var twin = HeadlessGame.Start("--level", level, "--autoplay");
        while (twin.Runtime.Time.TimeAsDouble + 1e-6 < at) twin.Tick();
        var camera = Camera.Main(twin.Runtime)!;
        var floors = new List<(Vector3 Min, Vector3 Max)>();
        foreach (var e in twin.Runtime.Entities)
            if (e.Name.StartsWith("Floor", StringComparison.Ordinal) && e.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                var m = e.Transform.LocalToWorldMatrix;
                var a = Vector3.Transform(mesh.Bounds.Min, m);
                var b = Vector3.Transform(mesh.Bounds.Max, m);
                floors.Add((Vector3.Min(a, b), Vector3.Max(a, b)));
            }
        var faces = new List<(int, int, int, int)>();
        foreach (var (min, max) in floors)
        {
            if (floors.Exists(o => MathF.Abs(o.Max.Z - min.Z) < 0.01f && o.Min.X < max.X && o.Max.X > min.X)) continue;
            var lt = camera.WorldToScreenPoint(new Vector3(min.X, max.Y, min.Z));
            var rt = camera.WorldToScreenPoint(new Vector3(max.X, max.Y, min.Z));
            var lb = camera.WorldToScreenPoint(new Vector3(min.X, min.Y, min.Z));
            var rb = camera.WorldToScreenPoint(new Vector3(max.X, min.Y, min.Z));
            if (lt.Z < 1f) continue;
            int x0 = (int)MathF.Ceiling(MathF.Max(lt.X, lb.X)) + 4, x1 = (int)MathF.Floor(MathF.Min(rt.X, rb.X)) - 4;
            int y0 = (int)MathF.Ceiling(MathF.Max(lt.Y, rt.Y)) + 2, y1 = (int)MathF.Floor(MathF.Min(lb.Y, rb.Y)) - 2;
            if (x0 < 1 || y0 < 0 || x1 >= camera.PixelWidth - 1 || y1 >= camera.PixelHeight || x1 - x0 < 8 || y1 < y0) continue;
            faces.Add((x0, y0, x1, y1));
        }
        return faces;
    }

    /// <summary>The square around the player's chest, halfway to its hips each side, at the screenshot's moment.</summary>
    private static (int X, int Y, int W, int H) Torso()
    {
        using var twin = HeadlessGame.Start("--level", "1", "--autoplay");
        while (twin.Runtime.Time.TimeAsDouble + 1e-6 < At) twin.Tick();
        var camera = Camera.Main(twin.Runtime)!;
        var runner = twin.Runtime.FindWithTag(PlayerControl.PlayerTag)!;
        var chest = camera.WorldToScreenPoint(FindDeep(runner, HumanoidJoints.Chest)!.Transform.Position);
        var hips = camera.WorldToScreenPoint(FindDeep(runner, HumanoidJoints.Hips)!.Transform.Position);
        int half = Math.Max(6, (int)(Vector2.Distance(new Vector2(chest.X, chest.Y), new Vector2(hips.X, hips.Y)) * 0.5f));
        return ((int)chest.X - half, (int)chest.Y - half, 2 * half, 2 * half);
    }

    /// <summary>The mean colour of a rectangle, each channel scaled by the brightest so that light and shade drop out.</summary>
    private static Vector3 Mean(PngImage image, int x0, int y0, int w, int h)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x0 + w); x++)
            {
                var (r, g, b) = image[x, y];
                sum += Chroma(new Vector3(r, g, b));
                n++;
            }
        return n == 0 ? Vector3.Zero : sum / n;
    }

    private static Vector3 Chroma(Vector3 c)
    {
        float max = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        return max <= 0f ? Vector3.Zero : c / max;
    }

    private static float Distance(Vector3 chroma, Color colour) => Vector3.Distance(chroma, Chroma(new Vector3(colour.R, colour.G, colour.B)));

    /// <summary>Lit, a colour keeps its hue: the pixel's channels stand to each other as the colour's do.</summary>
    private static bool SameHue(byte r, byte g, byte b, Color colour)
    {
        float max = Math.Max(r, Math.Max(g, b));
        if (max < 40f) return false;
        float cmax = MathF.Max(colour.R, MathF.Max(colour.G, colour.B));
        return MathF.Abs(r / max - colour.R / cmax) < 0.12f && MathF.Abs(g / max - colour.G / cmax) < 0.12f && MathF.Abs(b / max - colour.B / cmax) < 0.12f;
    }

    private static Entity? FindDeep(Entity root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var found = FindDeep(root.Transform.GetChild(i).Entity, name);
            if (found != null) return found;
        }
        return null;
    }
}
