/*
 * Checks that the bots of a race can be told apart from one another and from the player. Field
 * loads a simulated race and finds the runners by tag, and Outfit reads the shirt and shorts off a
 * runner's renderer. The last test calls BotLooks directly on a bare runtime with a name table
 * that is too short.
 */
using Vaultline.Engine.Core;
using Vaultline.Game.Content;
using Vaultline.Game.Profile;
using Vaultline.Game.Racer;
using Vaultline.Game.Simulation;

namespace Vaultline.Game.Tests.Profile;

/// <summary>The bots of one race: each with a name and an outfit of its own, none dressed as the player.</summary>
public sealed class BotLooksTests
{
    /// <summary>
    /// Loading alone dresses and names the runners; the race is not run.
    /// </summary>
    private static (Entity Player, List<Entity> Bots) Field(int level, ulong seed, int bots)
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = seed, Bots = bots });
        sim.Load();
        var rt = sim.Runtime;
        return (rt.FindWithTag(PlayerControl.PlayerTag)!, rt.FindAllWithTag(PlayerControl.BotTag));
    }

    private static (string Shirt, string Shorts) Outfit(Entity runner)
    {
        var slots = runner.GetComponent<HandleMaterials>()!.model!.GetComponent<Engine.Rendering.Renderer>()!.Materials;
        return (slots[HandleMaterials.ShirtSlot].Name, slots[HandleMaterials.ShortSlot].Name);
    }

    [Theory]
    [InlineData(1, 1UL, 5)]
    [InlineData(37, 9UL, 5)]
    [InlineData(50, 3UL, 40)]
    public void TheBotsOfARace_HaveDistinctNamesAndOutfits_AndNoneWearsThePlayersPair(int level, ulong seed, int bots)
    {
        var (player, field) = Field(level, seed, bots);
        Assert.Equal(bots, field.Count);
        var names = field.Select(b => b.GetComponent<PlayerData>()!.username).ToList();
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        // Case is ignored, so "Ada" and "ada" would count as the same name.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // The label over each bot's head says the name it was given.
        Assert.All(field, b => Assert.Equal(b.GetComponent<PlayerData>()!.username, b.GetComponent<PlayerData>()!.nameTxt!.Text));

        var outfits = field.Select(Outfit).ToList();
        // The pair is compared as a whole: two bots may share a shirt as long as their shorts
        // differ.
        Assert.Equal(outfits.Count, outfits.Distinct().Count());
        Assert.DoesNotContain(Outfit(player), outfits);
    }

    [Fact]
    public void MoreBotsThanNames_StillReadApart()
    {
        var rt = new Runtime(4);
        var looks = BotLooks.Of(rt);
        var table = new[] { "Ada", "Bo" };
        // Five draws from two names force at least three results that are not in the table, and
        // they still have to differ.
        var picked = Enumerable.Range(0, 5).Select(_ => looks.PickName(table)).ToList();
        Assert.Equal(5, picked.Distinct().Count());
        Assert.Contains("Ada", picked);
        Assert.Contains("Bo", picked);
        // One runtime yields one shared instance, so picks made for different bots go through the
        // same object.
        Assert.Same(looks, BotLooks.Of(rt));
    }
}
