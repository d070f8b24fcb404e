using Vaultline.Desktop.CommandLine;

namespace Vaultline.Desktop.Hosting;

/// <summary>What the modules of a window's runtime are told: where its data lives and what the command line asked for.</summary>
public sealed record HostContext(string DataDirectory, PlayOptions Options);
