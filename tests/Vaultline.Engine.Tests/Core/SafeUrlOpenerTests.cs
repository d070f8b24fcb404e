/*
 * Checks which addresses SafeUrlOpener passes to its launch callback, and how it builds the
 * process start info for one. The opener gets a log and a launch delegate, so a list's Add, or a
 * lambda that throws, stands in for starting a program. Open reports the outcome as a bool, and a
 * refusal or a failed launch also shows up as an error line in the memory sink.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class SafeUrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com/game?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Open_PassesOnlyHttpAndHttpsAddresses(string address, bool opened)
    {
        var log = new DebugLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var launched = new List<Uri>();
        var opener = new SafeUrlOpener(log, launched.Add);
        Assert.Equal(opened, opener.Open(address));
        Assert.Equal(opened ? 1 : 0, launched.Count);
        Assert.Equal(opened ? 0 : 1, lines.Errors.Count());
    }

    [Fact]
    public void TheLaunch_UsesNoShell_AndPassesTheAddressAsOneArgument()
    {
        Assert.True(SafeUrlOpener.IsAcceptable("https://example.com/a b;rm -rf ~&x=$(id)", out var uri));
        var psi = SafeUrlOpener.CreateStartInfo(uri!);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("", psi.Arguments);
        var arg = Assert.Single(psi.ArgumentList);
        Assert.StartsWith("https://example.com/", arg, StringComparison.Ordinal);
        // The raw address holds a space after "a", so the argument must come from the parsed Uri,
        // which writes it as %20.
        Assert.DoesNotContain(' ', arg);
    }

    [Fact]
    public void AFailingLauncher_IsLogged_NotThrown()
    {
        var log = new DebugLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var opener = new SafeUrlOpener(log, _ => throw new System.ComponentModel.Win32Exception("no handler"));
        Assert.False(opener.Open("https://example.com"));
        Assert.Single(lines.Errors);
    }
}
