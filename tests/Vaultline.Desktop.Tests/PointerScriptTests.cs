/*
 * Follows a pointer script through its stages: PointerScript.Parse turns text into ordered steps
 * or refuses all of it, Load does the same for a file and adds its path to the reason, and
 * ScriptedPointer hands out one PointerSample for each time it is asked. The last tests cover the
 * --input-script option and a real start with a broken script. Samples are taken with rising or
 * equal times, and the pointer remembers how far it has played, so the order of the Sample calls
 * matters.
 */
using Vaultline.Desktop.CommandLine;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Tests;

/// <summary>The pointer script of --input-script: what it accepts, what it refuses, and how it plays frame by frame.</summary>
public sealed class PointerScriptTests
{
    [Fact]
    public void AScript_IsReadWithCommentsBlankLinesAndSpacing()
    {
        // Mixes both line endings, leading spaces, a tab and an exponent, none of which may change
        // the steps.
        var script = PointerScript.Parse("# start the race\n\n  at 1 press 288 635\r\nat 1.05\trelease 290.5 636\nat 2.5e0 press 10 20\n", out var error);
        Assert.Null(error);
        Assert.Equal(new[]
        {
            new PointerScriptStep(1.0, true, 288f, 635f),
            new PointerScriptStep(1.05, false, 290.5f, 636f),
            new PointerScriptStep(2.5, true, 10f, 20f),
        }, script!.Steps);
    }

    /// <summary>
    /// Besides the form of each line, the rows check rules between lines: time may not run
    /// backwards, a press needs the finger up, and a move or release needs it down. Keywords are
    /// case-sensitive, and the decimal sign is a point whatever the machine's culture.
    /// </summary>
    [Theory]
    [InlineData("at 1 press 10", "line 1")]
    [InlineData("at 1 press 10 20 30", "line 1")]
    [InlineData("At 1 press 10 20", "line 1")]
    [InlineData("at 1 click 10 20", "line 1")]
    [InlineData("at -1 press 10 20", "not a number of seconds")]
    [InlineData("at NaN press 10 20", "not a number of seconds")]
    [InlineData("at 1,5 press 10 20", "not a number of seconds")]
    [InlineData("at 1 press -3 20", "not a point")]
    [InlineData("at 1 press 10 Infinity", "not a point")]
    [InlineData("at 2 press 1 1\nat 1 release 1 1", "line 2: 1 s comes before")]
    [InlineData("at 1 press 1 1\nat 2 press 1 1", "line 2: a press while the finger is already down")]
    [InlineData("at 1 release 1 1", "line 1: a release while the finger is up")]
    [InlineData("at 1 move 1 1", "line 1: a move while the finger is up")]
    public void AWrongLine_RefusesTheWholeScriptAndSaysWhere(string text, string expected)
    {
        // One wrong line leaves no script at all, even when the lines before it were good.
        Assert.Null(PointerScript.Parse(text, out var error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingOrHugeFile_IsRefusedWithItsPath()
    {
        var dir = DataDirectory.CreateTemporary();
        try
        {
            var missing = Path.Combine(dir, "none.script");
            Assert.Null(PointerScript.Load(missing, out var error));
            Assert.Contains(missing, error, StringComparison.Ordinal);

            var huge = Path.Combine(dir, "huge.script");
            // One byte over the limit. The text is a single comment line, so only its size can be
            // the reason for refusing it.
            File.WriteAllText(huge, new string('#', (int)PointerScript.MaxFileBytes + 1));
            Assert.Null(PointerScript.Load(huge, out error));
            Assert.Contains("more than", error, StringComparison.Ordinal);

            var bad = Path.Combine(dir, "bad.script");
            File.WriteAllText(bad, "at 1 press 1 1\nat 0.5 release 1 1\n");
            Assert.Null(PointerScript.Load(bad, out error));
            Assert.Contains(bad + ": line 2", error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Playing_HoldsBetweenPressAndRelease_TapsWithinAFrame_AndNeverMergesTwoPresses()
    {
        var script = PointerScript.Parse("at 0.1 press 5 6\nat 0.3 release 7 8\nat 0.5 press 1 2\nat 0.51 release 1 2\nat 0.52 press 3 4\nat 0.53 release 3 4\n", out _)!;
        var pointer = new ScriptedPointer(script);
        // The three flags read as went down, is down now and went up, all within this sample.
        // Before the first step the pointer rests at 0, 0 with none set.
        Assert.Equal(new PointerSample(0f, 0f, false, false, false), pointer.Sample(0.05));
        Assert.Equal(new PointerSample(5f, 6f, true, true, false), pointer.Sample(0.1));
        // No step falls between 0.1 and 0.2, so the finger stays down where it was and the press
        // flag is not repeated.
        Assert.Equal(new PointerSample(5f, 6f, false, true, false), pointer.Sample(0.2));
        Assert.Equal(new PointerSample(7f, 8f, false, false, true), pointer.Sample(0.3));
        // Two taps fall in one long frame: the second waits for the next frame.
        Assert.Equal(new PointerSample(1f, 2f, true, false, true), pointer.Sample(0.6));
        // The steps at 0.52 and 0.53 are already due at 0.6 but still wait, so the script is not
        // finished.
        Assert.False(pointer.Finished);
        // Asking again for the same time delivers the waiting tap; merged into one sample, the two
        // presses would have counted as one.
        Assert.Equal(new PointerSample(3f, 4f, true, false, true), pointer.Sample(0.6));
        Assert.True(pointer.Finished);
        // After the end the last position stays, and the release flag has lasted for one sample
        // only.
        Assert.Equal(new PointerSample(3f, 4f, false, false, false), pointer.Sample(0.7));
    }

    [Fact]
    public void AMove_DragsTheHeldFingerWithoutANewPress()
    {
        var pointer = new ScriptedPointer(PointerScript.Parse("at 0.1 press 100 500\nat 0.2 move 140 500\nat 0.3 release 140 500\n", out _)!);
        Assert.Equal(new PointerSample(100f, 500f, true, true, false), pointer.Sample(0.1));
        // A move changes the position alone: the finger stays down and the press flag stays off,
        // so a drag is not taken for a new tap.
        Assert.Equal(new PointerSample(140f, 500f, false, true, false), pointer.Sample(0.2));
        Assert.Equal(new PointerSample(140f, 500f, false, false, true), pointer.Sample(0.3));
    }

    [Fact]
    public void TheOption_NamesTheScriptFile()
    {
        var o = PlayOptions.Parse(new[] { "--input-script", "demo.script", "--autoplay" }, out var error)!;
        Assert.Null(error);
        Assert.Equal("demo.script", o.InputScriptPath);
        // As the last argument the option has no value to take, so parsing fails and the message
        // names the option.
        Assert.Null(PlayOptions.Parse(new[] { "--input-script" }, out error));
        Assert.Contains("--input-script needs a value", error, StringComparison.Ordinal);
    }

    [Fact]
    public void AWrongScript_StopsTheGameBeforeAWindowOpens()
    {
        var dir = DataDirectory.CreateTemporary();
        try
        {
            var bad = Path.Combine(dir, "bad.script");
            File.WriteAllText(bad, "at 1 press here\n");
            var (exit, output) = WindowRun.RunOn("", "--input-script", bad, "--data-dir", Path.Combine(dir, "data"));
            // The usage exit code together with the absent "Loading scene" line shows that the
            // script is checked before any scene is loaded.
            Assert.Equal(CommandTable.BadUsage, exit);
            Assert.Contains(bad + ": line 1", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Loading scene", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
