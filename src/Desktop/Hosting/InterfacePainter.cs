using Vaultline.Desktop.Ui;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Hosting;

/// <summary>Paints the user interface over the 3D view.</summary>
public static class InterfacePainter
{
    public static void Draw(Runtime runtime) => UiPainter.Draw(runtime);

    /// <summary>Between frames, before the window begins drawing: labels that held still are drawn into textures.</summary>
    public static void Prepare() => UiPainter.PrepareLabels();

    /// <summary>
    /// Outlined labels shown from a texture, drawn directly, drawn into a texture and drawn from glyph outlines,
    /// summed so far (for the draw benchmark).
    /// </summary>
    public static (long Shown, long Direct, long Rendered, long ByGlyphs) LabelCounts =>
        (LabelTextures.Shown, LabelTextures.Direct, LabelTextures.Rendered, LabelTextures.ByGlyphs);

    /// <summary>An element left out of the drawing with everything under it (for the draw benchmark's profile); null draws all.</summary>
    public static Entity? LeftOut
    {
        get => UiPainter.LeftOut;
        set => UiPainter.LeftOut = value;
    }

    /// <summary>Off, outlined labels draw pass by pass, never from their textures or glyph outlines (to compare against).</summary>
    public static bool LabelCaches
    {
        get => LabelTextures.Enabled;
        set => LabelTextures.Enabled = value;
    }

    /// <summary>Off, labels are shown from their texture targets rather than from copies of them (to compare against).</summary>
    public static bool LabelCopies
    {
        get => SampledCopy.Enabled;
        set => SampledCopy.Enabled = value;
    }

    /// <summary>
    /// Copies of label and outline textures made so far, the time spent on them, and the longest since the last
    /// call (stopwatch ticks): each copy waits for the GL's queued work.
    /// </summary>
    public static (long Copies, long Ticks, long Longest) TakeLabelCopyCounts()
    {
        var counts = (SampledCopy.Copies, SampledCopy.CopyTicks, SampledCopy.LongestCopyTicks);
        SampledCopy.LongestCopyTicks = 0;
        return counts;
    }

    public static void Unload() => UiPainter.Unload();
}
