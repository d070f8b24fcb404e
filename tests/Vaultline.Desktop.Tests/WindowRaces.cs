namespace Vaultline.Desktop.Tests;

/// <summary>
/// Window tests that play a race against the wall clock run one after another: side by side on a loaded machine
/// they starve each other of frames and miss their time limits.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowRaces
{
    public const string Name = "Window races";
}
