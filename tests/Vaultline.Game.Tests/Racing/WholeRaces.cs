namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// Tests that race many whole levels side by side, and the test that counts a frame's allocations: one at a time,
/// so the many races' garbage collections never land inside the counted frames.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WholeRaces
{
    public const string Name = "Whole races";
}
