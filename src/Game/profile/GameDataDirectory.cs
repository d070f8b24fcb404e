namespace Vaultline.Game.Profile;

/// <summary>
/// The per-application data folder of one game instance, registered as a runtime service by the host. The
/// profile reads and writes its save file here, so two runtimes with different folders never share a file.
/// </summary>
public sealed record GameDataDirectory(string Path);
