using Vaultline.Engine.Rendering;
using Vaultline.Game.Profile;

namespace Vaultline.Game.Tests.Profile;

/// <summary>A bot never wears the player's shirt and shorts together, so the player's runner is never mistaken for one.</summary>
public sealed class BotOutfitTests
{
    private static readonly Material[] Folder =
    {
        new("ShirtRed", Color.White), new("ShortsBlue", Color.White), new("ShirtGreen", Color.White),
    };

    [Theory]
    [InlineData("ShirtRed", 1, "ShirtRed", "ShortsBlue", 2)] // exactly the player's pair: other shorts
    [InlineData("ShirtRed", 1, "ShirtRed", "ShirtGreen", 1)] // same shirt only: kept
    [InlineData("ShirtGreen", 1, "ShirtRed", "ShortsBlue", 1)] // same shorts only: kept
    [InlineData("ShirtGreen", 2, "ShirtGreen", "ShirtGreen", 0)] // the pair drawn at the folder's end: wraps round
    [InlineData("ShirtRed", 0, null, null, 0)] // a player without a saved look: anything goes
    public void TheDrawnShorts_ChangeOnlyWhenTheyMakeThePlayersPair(string shirt, int drawn, string? playerShirt, string? playerShorts, int worn)
    {
        var shirtMaterial = Folder.Single(m => m.Name == shirt);
        int result = PlayerData.NotThePlayersPair(Folder, shirtMaterial, drawn, playerShirt, playerShorts);
        Assert.Equal(worn, result);
        Assert.False(shirtMaterial.Name == playerShirt && Folder[result].Name == playerShorts);
    }

    [Fact]
    public void AFolderOfOneMaterial_LeavesNoChoice()
    {
        var only = new[] { new Material("Only", Color.White) };
        Assert.Equal(0, PlayerData.NotThePlayersPair(only, only[0], 0, "Only", "Only"));
    }
}
