namespace Vaultline.Game.Simulation;

/// <summary>Who plays the player's runner in a headless race.</summary>
public enum RacePilot
{
    /// <summary>The bots' steering, as an autopilot.</summary>
    Bot,

    /// <summary>Nobody: the runner runs straight on, steered by nothing.</summary>
    HandsOff,

    /// <summary>A player model that plays only through the pointer, late and seeing only the screen.</summary>
    Finger,
}
