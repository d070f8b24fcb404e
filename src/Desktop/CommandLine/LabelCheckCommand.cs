using System.Globalization;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Desktop.Drawing;
using Vaultline.Desktop.Hosting;
using Vaultline.Game.Screens;
using Vaultline.Game.Simulation;

namespace Vaultline.Desktop.CommandLine;

/// <summary>
/// <c>vaultline labelcheck [--level N] [--frames F]</c>: races a level off screen and draws every frame twice, once
/// as the game does, outlined labels from their cached textures and glyph outlines, and once with every outlined
/// label drawn pass by pass, then compares the two pictures. A cache that showed an old text, a wrong glyph or
/// a misplaced outline shows up as pixels that differ. Besides the playing screen's bar, clock and place, a panel
/// at the bottom holds labels whose outlines show plainly on it: clocks of both outline widths that change every
/// frame, a place that changes twice a second and a translucent name that rests. Prints "labelcheck: F frames,
/// interface band W pixels off at worst (largest difference D), panel P pixels off at worst (largest difference E),
/// whole frame X pixels off at worst; per frame T labels from textures, G from glyph outlines, R direct".
/// Labels over runners are shown stretched a little while their size drifts, so the whole frame is only reported.
/// For tests and tools; needs a display.
/// </summary>
public static class LabelCheckCommand
{
    private const float FrameTime = 1f / 60f;

    /// <summary>A pixel counts as off when a channel differs by more than this (of 255).</summary>
    public const int Tolerance = 24;

    public static int Run(string[] args)
    {
        int level = 1, frames = 120;
        if (!LevelFramesOptions.TryParse(args, "labelcheck", ref level, ref frames, out int exit)) return exit;
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = 1 });
        sim.Load();
        var rt = sim.Runtime;
        using var probe = new DrawProbe(rt, offscreen: true);
        int w = GameWindow.DefaultWidth, h = GameWindow.DefaultHeight;
        var cached = new byte[w * h * 4];
        var direct = new byte[w * h * 4];
        // The playing screen's bar, clock and place, above the labels over the runners.
        int band = (int)(h * LevelScreens.HudBottom / 1920f);
        // From just before the release, so the clock's first digits and the first places are in the frames compared.
        while (sim.ReleaseTime < 0f)
        {
            probe.GameFrame(FrameTime);
            sim.Observe();
        }
        var panel = BuildPanel(rt);
        int worstBand = 0, worstFrame = 0, largest = 0, worstPanel = 0, largestPanel = 0;
        long directByCheck = 0;
        bool readBack = true;
        // Within the frame's own draw step: a label's text set after the drawing (the clock's) must not differ between the two.
        probe.AfterDraw = () =>
        {
            readBack &= probe.Capture(cached);
            long direct0 = InterfacePainter.LabelCounts.Direct;
            InterfacePainter.LabelCaches = false;
            probe.Redraw();
            InterfacePainter.LabelCaches = true;
            directByCheck += InterfacePainter.LabelCounts.Direct - direct0;
            readBack &= probe.Capture(direct);
            var (bandOff, bandLargest) = Differ(cached, direct, w, 0, band);
            var (frameOff, _) = Differ(cached, direct, w, 0, h);
            var area = panel.Rect.GetScreenRect();
            var (panelOff, panelLargest) = Differ(cached, direct, w, Math.Clamp((int)area.Y, 0, h), Math.Clamp((int)area.Bottom, 0, h));
            worstBand = Math.Max(worstBand, bandOff);
            worstFrame = Math.Max(worstFrame, frameOff);
            largest = Math.Max(largest, bandLargest);
            worstPanel = Math.Max(worstPanel, panelOff);
            largestPanel = Math.Max(largestPanel, panelLargest);
        };
        var counts0 = InterfacePainter.LabelCounts;
        for (int f = 0; f < frames; f++)
        {
            panel.Update(f);
            probe.GameFrame(FrameTime);
            sim.Observe();
        }
        probe.AfterDraw = null;
        if (!readBack) return Fail("the frame could not be read back");
        var end = InterfacePainter.LabelCounts;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"labelcheck: {frames} frames, interface band {worstBand} pixels off at worst (largest difference {largest}), " +
            $"panel {worstPanel} pixels off at worst (largest difference {largestPanel}), whole frame {worstFrame} pixels off at worst; " +
            $"per frame {(double)(end.Shown - counts0.Shown) / frames:0.0} labels from textures, {(double)(end.ByGlyphs - counts0.ByGlyphs) / frames:0.0} from glyph outlines, {(double)(end.Direct - counts0.Direct - directByCheck) / frames:0.0} direct"));
        return 0;
    }

    /// <summary>A bright panel across the bottom of the window with labels whose dark outlines show on it.</summary>
    private static Panel BuildPanel(Runtime rt)
    {
        var root = rt.CreateEntity("Label Check");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var rect = rt.CreateEntity("Panel", root).AddComponent<RectTransform>();
        rect.SetAnchor(new Vector2(0.5f, 0f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(1080f, 560f);
        var face = rect.Entity.AddComponent<UIImage>();
        face.Color = new Color(1f, 0.85f, 0.3f);
        face.Rounded = false;
        UIText Add(string name, Vector2 at, Vector2 size, float fontSize, float outline)
        {
            var r = rt.CreateEntity(name, rect.Entity).AddComponent<RectTransform>();
            r.SetAnchor(new Vector2(0.5f, 0.5f));
            r.AnchoredPosition = at;
            r.SizeDelta = size;
            var label = r.Entity.AddComponent<UIText>();
            label.FontSize = fontSize;
            label.OutlineWidth = outline;
            return label;
        }
        return new Panel(rect,
            Add("Clock", new Vector2(-250f, 170f), new Vector2(500f, 110f), 76f, 4f),
            Add("Big Clock", new Vector2(250f, 150f), new Vector2(520f, 170f), 130f, 9f),
            Add("Place", new Vector2(-250f, -80f), new Vector2(300f, 220f), 180f, 6f),
            Add("Name", new Vector2(250f, -80f), new Vector2(480f, 90f), 60f, 4f));
    }

    private sealed record Panel(RectTransform Rect, UIText Clock, UIText BigClock, UIText Place, UIText Name)
    {
        public void Update(int frame)
        {
            Clock.Text = (frame * FrameTime).ToString("0.00", CultureInfo.InvariantCulture) + "s";
            BigClock.Text = (97.5f + frame * 0.37f).ToString("0.00", CultureInfo.InvariantCulture) + "s";
            Place.Text = (1 + frame / 30 % 6).ToString(CultureInfo.InvariantCulture);
            Name.Text = "Lionardo";
            Name.Color = new Color(1f, 1f, 1f, 0.9f);
        }
    }

    /// <summary>Pixels of rows [<paramref name="top"/>, <paramref name="bottom"/>) with a channel off by more than the tolerance, and the largest difference.</summary>
    private static (int Off, int Largest) Differ(byte[] a, byte[] b, int width, int top, int bottom)
    {
        int off = 0, largest = 0;
        for (int i = top * width * 4; i < bottom * width * 4; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a[i + c] - b[i + c]));
            if (d > Tolerance) off++;
            largest = Math.Max(largest, d);
        }
        return (off, largest);
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("labelcheck: " + why);
        return 1;
    }
}
