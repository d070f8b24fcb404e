using Vaultline.Desktop.Ui;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Hosting;

/// <summary>Paints the user interface over the 3D view.</summary>
public static class InterfacePainter
{
    public static void Draw(Runtime runtime) => UiPainter.Draw(runtime);

    public static void Unload() => UiPainter.Unload();
}
