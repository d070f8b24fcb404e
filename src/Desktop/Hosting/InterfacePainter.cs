using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Hosting;

/// <summary>Paints the user interface over the 3D view.</summary>
public static class InterfacePainter
{
    public static void Draw(Runtime runtime)
    {
        // TODO: hand over to Vaultline.Desktop.Ui.UiPainter.Draw(runtime) once the interface painter exists.
        _ = runtime;
    }
}
