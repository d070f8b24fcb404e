/*
 * Checks the debug line buffer: a runtime hands out one shared instance, lines are stored only
 * while it is enabled, and their number is capped.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.Tests.Rendering;

public sealed class DebugLinesTests
{
    [Fact]
    public void Lines_AreKeptOnlyWhileShown()
    {
        var rt = new Runtime();
        var lines = DebugLines.Of(rt);
        Assert.Same(lines, DebugLines.Of(rt));

        lines.Add(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Equal(0, lines.Count);

        lines.Enabled = true;
        lines.Add(Vector3.Zero, Vector3.One, Color.Green);
        // Green at index 0 shows that the red line added while disabled was dropped, not held back
        // until enabling.
        Assert.Equal(new DebugLine(Vector3.Zero, Vector3.One, Color.Green), lines.Lines[0]);

        lines.Clear();
        Assert.Equal(0, lines.Count);
    }

    [Fact]
    public void Lines_StopAtTheCapWhenNobodyClears()
    {
        var lines = new DebugLines { Enabled = true };
        for (int i = 0; i < DebugLines.MaxLines + 10; i++) lines.Add(Vector3.Zero, Vector3.UnitX, Color.Red);
        // The ten adds past the cap neither throw nor grow the list.
        Assert.Equal(DebugLines.MaxLines, lines.Count);
    }
}
