namespace Vaultline.Engine.Input;

/// <summary>Feeds one frame of input: the window from the mouse and keyboard, tests from a script.</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of every frame, after the state was cleared of last frame's edges.</summary>
    void Sample(InputState state);
}
