using Vaultline.Engine.Core;

namespace Vaultline.Game.Race;

/// <summary>Keeps a runner's overhead canvas at the point above its head.</summary>
public sealed class CanvasPlayerFollow : Component
{
    public Transform? TopHead;

    protected override void Update()
    {
        if (TopHead != null) Transform.Position = TopHead.Position;
    }
}
