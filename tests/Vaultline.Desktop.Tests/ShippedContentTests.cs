/*
 * Loads the shipped materials through a resource library and checks the properties the game's
 * looks rest on: which are opaque, see-through or invisible. The library logs to a sink in memory,
 * where load errors can be read back.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Desktop.Tests;

public sealed class ShippedContentTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so errors from one case don't reach another.
    /// </summary>
    private readonly MemoryLogSink sink = new();
    private readonly ResourceLibrary library;

    public ShippedContentTests()
    {
        var log = new DebugLog();
        log.AddSink(sink);
        library = new ResourceLibrary(null, log);
    }

    [Fact]
    public void PlayerMaterials_HoldTheDefaultLookAndAWardrobeForTheBots()
    {
        var all = library.LoadAllMaterials("PlMaterials/");
        Assert.Empty(sink.Errors);
        // Comparing with the files on disk catches a material that was skipped.
        Assert.Equal(Directory.GetFiles(Path.Combine(library.Root, "PlMaterials"), "*.json").Length, all.Count);

        var skin = library.LoadMaterial("PlMaterials/PlayerMainMaterial");
        Assert.NotNull(skin);
        Assert.False(skin.IsTransparent);
        Assert.True(library.LoadMaterial("PlMaterials/TottalyTransparent")!.IsInvisible);

        var wardrobe = all.Where(m => !m.IsTransparent && m.Name != "PlayerMainMaterial").ToList();
        Assert.True(wardrobe.Count >= 12, $"only {wardrobe.Count} shirt and shorts materials");
        // Each enum value needs an opaque wardrobe material, so a newly added pattern fails here
        // until one uses it.
        foreach (var pattern in Enum.GetValues<MaterialPattern>()) Assert.Contains(wardrobe, m => m.Pattern == pattern);
    }

    [Theory]
    [InlineData("Track/TrackMain")]
    [InlineData("Track/TrackAlternate")]
    [InlineData("Track/Wall")]
    [InlineData("Track/Obstacle")]
    [InlineData("Track/Start")]
    [InlineData("Track/Finish")]
    public void TrackMaterials_AreOpaque(string path)
    {
        var m = library.LoadMaterial(path);
        Assert.NotNull(m);
        Assert.False(m.IsTransparent);
    }

    [Fact]
    public void SeeThrough_IsTransparentButVisible()
    {
        var m = library.LoadMaterial("Transparent/SeeThrough")!;
        Assert.True(m.IsTransparent);
        Assert.False(m.IsInvisible);
    }
}
