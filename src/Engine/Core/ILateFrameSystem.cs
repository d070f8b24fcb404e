namespace Vaultline.Engine.Core;

/// <summary>Runs once per frame after every LateUpdate: the camera takes its pose here.</summary>
public interface ILateFrameSystem
{
    void AfterLateUpdate(float dt);
}
