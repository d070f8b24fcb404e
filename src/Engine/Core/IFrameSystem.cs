namespace Vaultline.Engine.Core;

/// <summary>Runs once per frame after the frame routines: animators.</summary>
public interface IFrameSystem
{
    void FrameUpdate(float dt);
}
