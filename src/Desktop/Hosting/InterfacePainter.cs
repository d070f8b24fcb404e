using Vaultline.Desktop.Ui;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Hosting;

/// <summary>Paints the user interface over the 3D view.</summary>
public static class InterfacePainter
{
    public static void Draw(Runtime runtime) => UiPainter.Draw(runtime);

    /// <summary>Between frames, before the window begins drawing: labels that held still are drawn into textures.</summary>
    public static void Prepare() => UiPainter.PrepareLabels();

    /// <summary>Outlined labels shown from a texture, drawn directly and drawn into a texture, summed so far (for the draw benchmark).</summary>
    public static (long Shown, long Direct, long Rendered) LabelCounts => (LabelTextures.Shown, LabelTextures.Direct, LabelTextures.Rendered);

    public static void Unload() => UiPainter.Unload();
}
