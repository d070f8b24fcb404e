using System.Runtime.InteropServices;
using Vaultline.Desktop.Hosting;

namespace Vaultline.Desktop.Tests;

/// <summary>What the start readies for the window's libraries: the software GL driver loaded ahead, the compose table's folder.</summary>
public sealed class StartLibrariesTests
{
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    // Only a GL told to draw in software: a hardware GL picks a driver of its own.
    [InlineData(null, null)]
    [InlineData("0", null)]
    [InlineData("false", null)]
    [InlineData("", null)]
    [InlineData("1", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so")]
    [InlineData("true", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so")]
    [InlineData("YES", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so")]
    public void TheSoftwareDriver_IsLoadedAheadOnlyWhenTheGlDrawsInSoftware(string? software, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = software == null ? Env() : Env(("LIBGL_ALWAYS_SOFTWARE", software));
        Assert.Equal(expected, GlDriverPreload.DriverPath(env, path => path == "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so"));
    }

    [Theory]
    // The GL's own driver path wins over the usual folders, in its order; a driver found nowhere is not loaded.
    [InlineData("/opt/a:/opt/b", new[] { "/opt/b/swrast_dri.so", "/usr/lib64/dri/swrast_dri.so" }, "/opt/b/swrast_dri.so")]
    [InlineData("/opt/a:/opt/b", new[] { "/opt/a/swrast_dri.so", "/opt/b/swrast_dri.so" }, "/opt/a/swrast_dri.so")]
    [InlineData("/opt/a", new[] { "/usr/lib64/dri/swrast_dri.so" }, null)]
    [InlineData(null, new[] { "/usr/lib64/dri/swrast_dri.so" }, "/usr/lib64/dri/swrast_dri.so")]
    [InlineData(null, new string[0], null)]
    public void TheDriverIsLookedFor_WhereTheGlLooksForIt(string? driversPath, string[] present, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var vars = new List<(string, string)> { ("LIBGL_ALWAYS_SOFTWARE", "1") };
        if (driversPath != null) vars.Add(("LIBGL_DRIVERS_PATH", driversPath));
        Assert.Equal(expected, GlDriverPreload.DriverPath(Env(vars.ToArray()), present.Contains));
    }

    [Fact]
    public void OnThisMachine_TheDriverFoundIsOneTheLoaderCanLoad()
    {
        var path = GlDriverPreload.DriverPath(Env(("LIBGL_ALWAYS_SOFTWARE", "1")), File.Exists);
        // A machine without the software GL has nothing to load ahead (the window tests then have no GL either).
        if (path == null) return;
        Assert.True(NativeLibrary.TryLoad(path, out _), path);
    }

    [Fact]
    public void TheComposeFolder_IsTheGamesOwn_UnlessTheUserChoseOne_OrItsNameWouldBeMisread()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal("/home/p/.local/share/vaultline/compose-cache", ComposeCache.FolderFor("/home/p/.local/share/vaultline", Env()));
        Assert.Null(ComposeCache.FolderFor("/home/p/data", Env((ComposeCache.Variable, "/home/p/.cache/xcompose"))));
        // The library reads "folder=name": an '=' in the folder would send the table somewhere else.
        Assert.Null(ComposeCache.FolderFor("/home/p/a=b", Env()));
    }

    [Fact]
    public void TheComposeFolder_IsMadeForTheUserAlone_EvenWhenItWasLeftOpen()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Vaultline.Engine.Core.DataDirectory.CreateTemporary();
        try
        {
            var folder = Path.Combine(dir, ComposeCache.FolderName);
            const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            Assert.True(ComposeCache.MakeFolder(folder));
            Assert.Equal(UserOnly, File.GetUnixFileMode(folder));
            // The library ignores a folder others may write: one opened by hand is closed again.
            File.SetUnixFileMode(folder, UserOnly | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite | UnixFileMode.OtherRead);
            Assert.True(ComposeCache.MakeFolder(folder));
            Assert.Equal(UserOnly, File.GetUnixFileMode(folder));
            // A data folder that cannot hold it leaves the library as it was.
            var blocked = Path.Combine(dir, "file");
            File.WriteAllText(blocked, "");
            Assert.False(ComposeCache.MakeFolder(Path.Combine(blocked, ComposeCache.FolderName)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
