namespace Vaultline.Engine.Core;

/// <summary>Runs after every FixedUpdate pass: the physics step and its contact callbacks.</summary>
public interface IFixedStepSystem
{
    void FixedStep(float dt);
}
