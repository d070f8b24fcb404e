using Vaultline.Platform.Multiplayer;

namespace Vaultline.Platform.Tests.Multiplayer;

/// <summary>Records what a game component sees of its entity's view when it is created.</summary>
internal sealed class OwnershipProbe : NetworkBehaviour
{
    public bool AwakeSawView { get; private set; }
    public int AwakeOwner { get; private set; } = -99;
    public bool AwakeIsMine { get; private set; }

    protected override void Awake()
    {
        AwakeSawView = NetworkView != null;
        AwakeOwner = NetworkView?.OwnerActorNumber ?? -99;
        AwakeIsMine = NetworkView?.IsMine ?? false;
    }
}
