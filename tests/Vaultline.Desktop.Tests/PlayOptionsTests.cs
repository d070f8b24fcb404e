/*
 * Pins down what PlayOptions.Parse promises: a usable command line gives an options object and a
 * null error, a bad one gives null and a non-empty reason. The tests go from defaults, through one
 * list that sets many options, to the limits and refusals. The last test sends whole command lines
 * through CommandTable.Dispatch and checks only the exit code.
 */
using Vaultline.Desktop.CommandLine;

namespace Vaultline.Desktop.Tests;

public sealed class PlayOptionsTests
{
    [Fact]
    public void NoArguments_PlayTheFirstSceneWithSeedOne()
    {
        var o = PlayOptions.Parse(Array.Empty<string>(), out var error)!;
        Assert.Null(error);
        Assert.Null(o.Scene);
        Assert.Null(o.DataDir);
        Assert.Null(o.ScreenshotPath);
        Assert.Equal(1UL, o.Seed);
        Assert.False(o.ShowHelp);
    }

    [Fact]
    public void EveryOption_IsRead()
    {
        // --at is given together with --screenshot because on its own it is refused. No --level is
        // passed, so Level must stay null.
        var o = PlayOptions.Parse(new[] { "--scene", "Engine Showcase", "--seed", "42", "--data-dir", "/tmp/x", "--screenshot", "out.png", "--at", "2.5", "--no-vsync", "--autoplay" }, out _)!;
        Assert.Equal("Engine Showcase", o.Scene);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAt);
        Assert.True(o.NoVsync);
        Assert.True(o.Autoplay);
        Assert.Null(o.Level);
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("42", 42)]
    [InlineData("100", 100)]
    public void Level_IsReadFromOneToTheLastLevel(string text, int expected)
    {
        var o = PlayOptions.Parse(new[] { "--level", text }, out var error)!;
        Assert.Null(error);
        Assert.Equal(expected, o.Level);
        Assert.Null(o.Scene);
        // The arguments hold no --autoplay, so this true can only come from --level.
        Assert.True(o.Autoplay, "a level opened directly plays itself");
    }

    /// <summary>
    /// The level rows sit just outside 1 to 100. "+2" is refused although an ordinary integer parse
    /// would take the sign, and --level may not be combined with --scene.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed")]
    [InlineData("--seed", "-3")]
    [InlineData("--seed", "many")]
    [InlineData("--at", "2")]
    [InlineData("--screenshot", "a.png", "--at", "soon")]
    [InlineData("--screenshot", "a.png", "--at", "-1")]
    [InlineData("--screenshot", "a.png", "--at", "NaN")]
    [InlineData("--scene", "--seed", "3")]
    [InlineData("--level")]
    [InlineData("--level", "0")]
    [InlineData("--level", "101")]
    [InlineData("--level", "-2")]
    [InlineData("--level", "+2")]
    [InlineData("--level", "two")]
    [InlineData("--level", "2", "--scene", "Engine Showcase")]
    public void BadArguments_AreRefusedWithAReason(params string[] args)
    {
        Assert.Null(PlayOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Help counts as success, 0, with or without a command name; a wrong option, an unknown
    /// command or a bare "simulate" gives 2.
    /// </summary>
    [Theory]
    [InlineData(2, "--bogus")]
    [InlineData(2, "frobnicate")]
    [InlineData(2, "play", "--seed", "x")]
    [InlineData(0, "--help")]
    [InlineData(0, "play", "--help")]
    [InlineData(2, "play", "--level", "0")]
    [InlineData(0, "simulate", "--help")]
    [InlineData(2, "simulate")]
    public void Dispatch_ExitCodes(int expected, params string[] args)
    {
        // The console writers belong to the whole process, so they are kept here and put back in
        // the finally block even when the assertion fails.
        var stdout = Console.Out;
        var stderr = Console.Error;
        try
        {
            Console.SetOut(TextWriter.Null);
            Console.SetError(TextWriter.Null);
            Assert.Equal(expected, CommandTable.Dispatch(args));
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }
}
