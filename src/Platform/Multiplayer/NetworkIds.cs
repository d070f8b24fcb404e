namespace Vaultline.Platform.Multiplayer;

/// <summary>How view ids are shared out: each actor owns the block actor × <see cref="IdsPerActor"/> + 1 .. 999.</summary>
public static class NetworkIds
{
    public const int IdsPerActor = 1000;

    public static int OwnerOf(int viewId) => viewId / IdsPerActor;
}
