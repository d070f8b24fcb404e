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
