/*
 * Checks how the data folder is chosen from a command-line value and the environment, and that
 * temporary folders start out separate and empty. The resolving tests pass the environment in as a
 * lookup function built by Env, so their results do not depend on the variables of the machine.
 * Their rows fix the precedence: flag, then the program's own variable, then XDG, then home, with
 * an empty or blank value falling through to the next.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class DataDirectoryTests
{
    /// <summary>
    /// Three names are answered and others give null. Rows that expect a path under /home/ann rely
    /// on the default for home.
    /// </summary>
    private static Func<string, string?> Env(string? dataDir, string? xdg, string? home = "/home/ann") => name => name switch
    {
        DataDirectory.EnvironmentVariable => dataDir,
        "XDG_DATA_HOME" => xdg,
        "HOME" => home,
        _ => null,
    };

    [Theory]
    [InlineData("/opt/flag", "/opt/env", "/opt/xdg", "/opt/flag")]
    [InlineData(null, "/opt/env", "/opt/xdg", "/opt/env")]
    [InlineData("", "/opt/env", "/opt/xdg", "/opt/env")]
    [InlineData(null, null, "/opt/xdg", "/opt/xdg/vaultline")]
    [InlineData(null, " ", "/opt/xdg", "/opt/xdg/vaultline")]
    [InlineData(null, null, "relative/xdg", "/home/ann/.local/share/vaultline")] // XDG paths must be absolute
    [InlineData(null, null, null, "/home/ann/.local/share/vaultline")]
    public void Resolve_TakesTheCommandLine_ThenTheVariable_ThenXdg_ThenHome(string? flag, string? env, string? xdg, string expected)
    {
        Assert.Equal(expected, DataDirectory.Resolve(flag, Env(env, xdg)));
    }

    [Theory]
    [InlineData(new[] { "play", "--data-dir", "/opt/a" }, "/opt/a")]
    [InlineData(new[] { "--data-dir=/opt/b", "simulate" }, "/opt/b")]
    [InlineData(new[] { "--data-dir", "/opt/a", "--data-dir=/opt/c" }, "/opt/c")]
    [InlineData(new[] { "play", "--data-dir" }, "/opt/env")] // a flag without its value is ignored
    [InlineData(new[] { "play" }, "/opt/env")]
    public void ResolveFromCommandLine_ReadsTheDataDirOption(string[] args, string expected)
    {
        Assert.Equal(expected, DataDirectory.ResolveFromCommandLine(args, Env("/opt/env", null)));
    }

    [Fact]
    public void CreateTemporary_GivesAFreshEmptyFolderEachTime()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        Assert.NotEqual(a.Path, b.Path);
        Assert.Empty(Directory.GetFileSystemEntries(a.Path));
    }
}
