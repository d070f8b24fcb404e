using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Screens;

/// <summary>
/// Promotes one of the publisher's other games: on its first frame it picks a row of the table at random and
/// shows its title, tagline and picture. Its button opens that game's store page and shows the more-games
/// panel; addresses go to the host's address opener, which only takes web addresses.
/// </summary>
public sealed class MoreGameControl : Component
{
    public Entity? _MoreGameMenu;
    public int _numberGame;
    public UIText? _nameGame;
    public UIText? _desGame;
    public UIImage? _imageGame;

    /// <summary>The games' pictures; entry n belongs to table row n.</summary>
    public string[] _imageGameToLink = Array.Empty<string>();

    /// <summary>The promoted games, row n at index n.</summary>
    public static IReadOnlyList<MoreGamesEntry> Games => MoreGamesTable.Rows;

    protected override void Start()
    {
        _MoreGameMenu?.SetActive(false);
        _numberGame = Runtime.Random.Range(0, _imageGameToLink.Length);
        Runtime.Log.Info("Number Game = " + _imageGameToLink.Length.ToString(CultureInfo.InvariantCulture));
        if (!IsTableIndex(_numberGame)) return;
        var game = Games[_numberGame];
        if (_nameGame != null) _nameGame.Text = game.Title;
        if (_desGame != null) _desGame.Text = game.Tagline;
        // With no pictures at all the draw still gives row 0, which has no picture to show.
        if (_imageGame != null && _numberGame < _imageGameToLink.Length) _imageGame.Picture = _imageGameToLink[_numberGame];
    }

    public void GameBtn()
    {
        if (IsTableIndex(_numberGame)) OpenGame(Games[_numberGame].StoreLink);
        _MoreGameMenu?.SetActive(true);
    }

    public void CloseMoreGamePanelBtn() => _MoreGameMenu?.SetActive(false);

    public void OpenGame(string URL)
    {
        var opener = Runtime.Services.Get<IUrlOpener>();
        if (opener == null)
        {
            Runtime.Log.Error($"{this}: no address opener to open {URL}");
            return;
        }
        opener.Open(URL);
    }

    private static bool IsTableIndex(int n) => n >= 0 && n < Games.Count;
}
