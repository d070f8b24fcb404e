namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Plays a <see cref="PointerScript"/> as the window's mouse: each frame takes the steps whose time has come. A press
/// and its release in one frame make a tap; a release followed by another press waits for the next frame, so no
/// press is lost.
/// </summary>
public sealed class ScriptedPointer
{
    private readonly IReadOnlyList<PointerScriptStep> steps;
    private int next;
    private float x, y;
    private bool down;

    public ScriptedPointer(PointerScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        steps = script.Steps;
    }

    /// <summary>Every step has been played.</summary>
    public bool Finished => next >= steps.Count;

    /// <summary>The pointer for the frame at game time <paramref name="now"/>.</summary>
    public PointerSample Sample(double now)
    {
        bool pressed = false, released = false;
        while (next < steps.Count && steps[next].At <= now + 1e-9)
        {
            var step = steps[next];
            if (step.Move)
            {
                next++;
                (x, y) = (step.X, step.Y);
                continue;
            }
            if (step.Press && released) break;
            next++;
            (x, y) = (step.X, step.Y);
            down = step.Press;
            if (step.Press) pressed = true;
            else released = true;
        }
        return new PointerSample(x, y, pressed, down, released);
    }
}
