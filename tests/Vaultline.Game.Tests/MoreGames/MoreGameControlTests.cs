/*
 * Exercises the promotion card on bare engine runtimes: each test builds a scene by hand, runs one
 * frame so that the control picks a row, and then reads the labels, picture, panel and log. The
 * pick depends on the runtime's seed and the number of pictures, so tests change the seed to
 * sample picks or to search for a particular one. Button tests register an address opener that
 * records instead of launching, and check both the addresses it got and whether the panel is
 * shown.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Screens;

namespace Vaultline.Game.Tests.MoreGames;

public sealed class MoreGameControlTests
{
    /// <summary>
    /// Reports success without launching anything, so a test can read back which addresses were
    /// asked for, in order and with repeats.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string address)
        {
            Opened.Add(address);
            return true;
        }
    }

    /// <summary>A promotion as a scene sets it up: a shown panel, labels and a picture with the scene's own values.</summary>
    private sealed class Promotion
    {
        /// <summary>
        /// The opener is registered and the control's fields are filled before the single frame at
        /// the end, since the pick and the label changes happen by then. A null opener leaves the
        /// service unregistered, which the missing-opener test relies on.
        /// </summary>
        public Promotion(int pictures, ulong seed = 1, IUrlOpener? opener = null)
        {
            Runtime = new Runtime(seed);
            Runtime.Log.AddSink(Log);
            if (opener != null) Runtime.Services.Set(opener);
            Menu = Runtime.CreateEntity("Menu");
            var card = Runtime.CreateEntity("Card");
            Title = Runtime.CreateEntity("Title", card).AddComponent<UIText>();
            Title.Text = "scene title";
            Tagline = Runtime.CreateEntity("Tagline", card).AddComponent<UIText>();
            Tagline.Text = "scene tagline";
            Picture = Runtime.CreateEntity("Picture", card).AddComponent<UIImage>();
            Picture.Picture = "scene picture";
            Control = card.AddComponent<MoreGameControl>();
            Control._MoreGameMenu = Menu;
            Control._nameGame = Title;
            Control._desGame = Tagline;
            Control._imageGame = Picture;
            // The length of this array sets the range of the pick: 18 gives indices 0 to 17, and 0
            // gives an empty array. The names carry their index so that a test can tell which
            // picture was copied to the card.
            Control._imageGameToLink = Enumerable.Range(0, pictures).Select(i => "picture " + i).ToArray();
            Runtime.Tick(1f / 60f);
        }

        public Runtime Runtime { get; }
        /// <summary>
        /// Property initialisers run before the constructor body, so the sink exists when the
        /// constructor adds it to the runtime's log.
        /// </summary>
        public MemoryLogSink Log { get; } = new();
        public Entity Menu { get; }
        public UIText Title { get; }
        public UIText Tagline { get; }
        public UIImage Picture { get; }
        public MoreGameControl Control { get; }
    }

    /// <summary>
    /// Tallies the picks over seeds 1 to loads, with a whole new promotion for each seed. A pick
    /// outside the array throws here, so the tally also checks the range.
    /// </summary>
    private static int[] Choices(int pictures, int loads)
    {
        // With no pictures the pick is still 0, so the tally needs at least one slot.
        var counts = new int[Math.Max(pictures, 1)];
        for (ulong seed = 1; seed <= (ulong)loads; seed++) counts[new Promotion(pictures, seed).Control._numberGame]++;
        return counts;
    }

    [Fact]
    public void TheFirstFrame_HidesThePanel_LogsThePictureCount_AndShowsTheChosenRow()
    {
        var p = new Promotion(18);

        Assert.False(p.Menu.ActiveSelf);
        Assert.Contains(p.Log.Lines, l => l.Line == "Number Game = 18");
        var row = MoreGameControl.Games[p.Control._numberGame];
        Assert.Equal(row.Title, p.Title.Text);
        Assert.Equal(row.Tagline, p.Tagline.Text);
        Assert.Equal("picture " + p.Control._numberGame, p.Picture.Picture);
    }

    [Theory]
    [InlineData(18)]
    [InlineData(10)]
    [InlineData(20)]
    public void EveryPictureIndex_CanBeChosen_WithAboutTheSameChance(int pictures)
    {
        const int loads = 2000;
        var counts = Choices(pictures, loads);

        Assert.Equal(pictures, counts.Length);
        float expected = loads / (float)pictures;
        // With 18 pictures 2000 loads give about 111 picks an index, so 78 to 144 pass; with 20
        // the mean is 100 and 70 to 130 pass. The seeds are fixed, so the result doesn't vary
        // between runs.
        Assert.All(counts, c => Assert.InRange(c, expected * 0.7f, expected * 1.3f));
    }

    [Fact]
    public void WithMorePicturesThanRows_AnIndexPastTheTable_KeepsTheScenesLabels_AndTheButtonOpensNothingButShowsThePanel()
    {
        var opener = new RecordingOpener();
        ulong seed = 1;
        Promotion p;
        // Tries seeds in turn until the pick is 18 or 19, which have a picture but no row in the
        // 18-row table. About one seed in ten gives such a pick.
        do p = new Promotion(20, seed++, opener);
        while (p.Control._numberGame < 18);

        Assert.Equal("scene title", p.Title.Text);
        Assert.Equal("scene tagline", p.Tagline.Text);
        // The picture stays as well, although the array has an entry at this index: without a row
        // nothing on the card is replaced.
        Assert.Equal("scene picture", p.Picture.Picture);

        p.Control.GameBtn();

        Assert.Empty(opener.Opened);
        Assert.True(p.Menu.ActiveSelf);
    }

    [Fact]
    public void WithNoPictures_RowZeroIsPromoted_WithoutAPicture_AndNothingBreaks()
    {
        var p = new Promotion(0);

        // An empty picture array must not make the pick fail or leave the range; it falls back to
        // row 0, whose title is shown while the picture keeps its scene value.
        Assert.Equal(0, p.Control._numberGame);
        Assert.Equal(MoreGameControl.Games[0].Title, p.Title.Text);
        Assert.Equal("scene picture", p.Picture.Picture);
        Assert.Contains(p.Log.Lines, l => l.Line == "Number Game = 0");
        Assert.Empty(p.Log.Errors);
    }

    [Fact]
    public void GameBtn_OpensTheChosenGamesStorePage_ThenShowsThePanel_EvenWhenItIsShownAlready()
    {
        var opener = new RecordingOpener();
        var p = new Promotion(18, opener: opener);
        string link = MoreGameControl.Games[p.Control._numberGame].StoreLink;

        p.Control.GameBtn();
        Assert.True(p.Menu.ActiveSelf);
        // The second press comes while the panel is already up: it must open the page again and
        // leave the panel shown, not toggle it.
        p.Control.GameBtn();

        Assert.True(p.Menu.ActiveSelf);
        Assert.Equal(new[] { link, link }, opener.Opened);

        p.Control.CloseMoreGamePanelBtn();
        Assert.False(p.Menu.ActiveSelf);
    }

    [Theory]
    [InlineData("https://example.com/game", true)]
    [InlineData("http://example.com/game", true)]
    [InlineData("market://details?id=com.vaultlinegames.tinytide", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("xdg-open; rm -rf ~", false)]
    [InlineData("", false)]
    public void OpenGame_GoesThroughTheAddressOpener_WhichTakesOnlyWebAddresses(string address, bool launched)
    {
        var launches = new List<Uri>();
        var log = new DebugLog();
        // The list's Add method takes the place of the launcher, so an address that passes the
        // opener's check is recorded and no browser starts.
        var p = new Promotion(18, opener: new SafeUrlOpener(log, launches.Add));

        p.Control.OpenGame(address);

        // Only the http and https rows are launched. For the other schemes, the shell-like text
        // and the empty string, the call must return without launching or throwing.
        Assert.Equal(launched ? 1 : 0, launches.Count);
        if (launched) Assert.Equal(new Uri(address), launches[0]);
    }

    [Fact]
    public void WithoutAnAddressOpener_TheButtonLogsAnError_AndStillShowsThePanel()
    {
        var p = new Promotion(18);

        p.Control.GameBtn();

        Assert.True(p.Menu.ActiveSelf);
        // The missing service is reported in the log and not thrown, so the panel still opens
        // after the failed attempt.
        Assert.Contains(p.Log.Errors, l => l.Contains("no address opener", StringComparison.Ordinal));
    }
}
