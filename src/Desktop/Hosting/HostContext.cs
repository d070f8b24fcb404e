using Vaultline.Desktop.CommandLine;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// What the modules of a window's runtime are given: where its data lives, what the command line asked for,
/// and the window's overlays, to which a module adds what it draws over the game.
/// </summary>
public sealed record HostContext(string DataDirectory, PlayOptions Options)
{
    public WindowOverlays Overlays { get; } = new();
}
