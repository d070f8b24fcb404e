using Vaultline.Engine.Core;

namespace Vaultline.Game.Race;

/// <summary>Holds the local player's runner on the main camera; the screens find the runner only through it.</summary>
public sealed class MyPlayer : Component
{
    public Entity? player;

    public void SetupPlayer(Entity player) => this.player = player;

    public Entity? Get() => player;
}
