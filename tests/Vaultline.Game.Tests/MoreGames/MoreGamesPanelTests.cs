/*
 * Drives the promotion through a whole level's interface, with simulated presses on the card, the
 * panel's buttons and the open track. The constructor registers a recording opener and then opens
 * level 3, so each test begins on the start screen with the panel hidden. Tests look the card and
 * menu up by name in the live scene and compare the opened addresses with the games table.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Screens;
using Vaultline.Game.Tests.Screens;

namespace Vaultline.Game.Tests.MoreGames;

/// <summary>The promotion on a level's start screen, pressed where the player sees it.</summary>
public sealed class MoreGamesPanelTests : IDisposable
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string address)
        {
            Opened.Add(address);
            return true;
        }
    }

    private readonly LevelWorld level = new(startUp: false);
    private readonly RecordingOpener opener = new();

    public MoreGamesPanelTests()
    {
        // Registered before the level opens, so the scene's controls find this opener and no press
        // reaches a real browser.
        level.Runtime.Services.Set<IUrlOpener>(opener);
        level.Open(3);
    }

    public void Dispose() => level.Dispose();

    /// <summary>
    /// Card, Menu and Control search the scene again at each use, so they hold no stale entity.
    /// Menu is found under the tagged canvas, not under the start screen as the card is.
    /// </summary>
    private Entity Card => level.Find(LevelScreens.StartScreenName + "/" + MoreGamesPanel.CardName);

    private Entity Menu => level.Runtime.FindWithTag(UIOperations.CanvasTag)!.Find(MoreGamesPanel.MenuName)!;

    private MoreGameControl Control => Card.GetComponent<MoreGameControl>()!;

    [Fact]
    public void TheStartScreen_PromotesOneGame_WithThePanelHidden()
    {
        var row = MoreGameControl.Games[Control._numberGame];

        Assert.False(Menu.ActiveSelf);
        Assert.Equal(row.Title, Control._nameGame!.Text);
        Assert.Equal(row.Tagline, Control._desGame!.Text);
        Assert.Equal(row.Picture, Control._imageGame!.Picture);
        // The picture count equals the row count, so a pick made from it has a row.
        Assert.Equal(18, Control._imageGameToLink.Length);
    }

    [Fact]
    public void PressingTheCard_OpensItsStorePage_AndShowsThePanel_WhichATapDoesNotGoThroughToStartTheRace()
    {
        string link = MoreGameControl.Games[Control._numberGame].StoreLink;

        level.Press(Card);

        Assert.Equal(new[] { link }, opener.Opened);
        Assert.True(Menu.ActiveInHierarchy);
        Assert.True(level.Screens.StartScreen!.ActiveSelf);

        // This spot is open track, where a tap would otherwise start the race. With the panel up
        // the tap must stop there, and the extra tick gives a wrongly started race time to show.
        level.Tap(LevelWorld.OpenSpot);
        level.Tick();
        Assert.True(level.Screens.StartScreen!.ActiveSelf, "a tap on the open panel started the race");
        Assert.False(level.Screens.PlayingScreen!.ActiveSelf);
    }

    [Fact]
    public void ThePanel_ListsEveryGame_EachGetButtonOpensItsOwnPage_AndCloseHidesIt()
    {
        level.Press(Card);
        // Drops the address opened by the card, so the later check sees only what the row's own
        // button opened.
        opener.Opened.Clear();
        var content = Menu.Find("Window/Scroll View/Content")!;
        Assert.Equal(18, content.Transform.ChildCount);

        var view = Menu.Find("Window/Scroll View")!.GetComponent<ScrollView>()!;
        level.Tick();
        // The press lands at a position on the screen, so the list is scrolled to its end first to
        // bring the last row into view.
        view.ScrollTo(1f);
        var last = MoreGameControl.Games[^1];
        level.Press(content.Find(last.Title + "/" + MoreGamesPanel.GetButtonName)!);
        Assert.Equal(new[] { last.StoreLink }, opener.Opened);

        level.Press(Menu.Find("Window/" + MoreGamesPanel.CloseButtonName)!);
        Assert.False(Menu.ActiveSelf);
        // Closing the panel returns to the start screen and doesn't start the race.
        Assert.True(level.Screens.StartScreen!.ActiveSelf);
    }
}
