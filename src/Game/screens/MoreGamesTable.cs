/*
 * Holds the promoted games as a fixed list built once, from which the card's random pick and the
 * panel's rows are both drawn. The private Row helper turns short names into a full store address
 * and picture path, and Pictures copies the paths into an array for MoreGameControl. List position
 * is what ties a game to its picture, so the order of Rows is shared by everything that indexes
 * it.
 */
namespace Vaultline.Game.Screens;

/// <summary>
/// The publisher's other games, as the more-games panel promotes them. Row n's picture is the content image
/// "MoreGames/&lt;name&gt;" drawn by tools/pictures/more_games_pictures.py.
/// </summary>
public static class MoreGamesTable
{
    /// <summary>
    /// Ends in a dot because Row appends the store id directly to it.
    /// </summary>
    public const string StorePage = "https://play.google.com/store/apps/details?id=com.vaultlinegames.";
    public const string PictureFolder = "MoreGames/";

    /// <summary>
    /// A new game goes at the end with the next number, so that its index equals its position; the
    /// card and the panel pick it up without other changes, as both read this list.
    /// </summary>
    public static IReadOnlyList<MoreGamesEntry> Rows { get; } = new MoreGamesEntry[]
    {
        Row(0, "Rooftop Relay", "Pass the baton across the city skyline.", "rooftoprelay", "rooftop-relay"),
        Row(1, "Marble Mountain", "Roll, bounce and race to the summit.", "marblemountain", "marble-mountain"),
        Row(2, "Paper Glider", "Fold, fly and float further every flight.", "paperglider", "paper-glider"),
        Row(3, "Jelly Tower", "Stack the wobbliest tower in town.", "jellytower", "jelly-tower"),
        Row(4, "Lantern Leap", "Light the way through the night market.", "lanternleap", "lantern-leap"),
        Row(5, "Cactus Kart", "Desert drifting with prickly rivals.", "cactuskart", "cactus-kart"),
        Row(6, "Snowball Sprint", "Grow your snowball and flatten the course.", "snowballsprint", "snowball-sprint"),
        Row(7, "Hex Harbour", "Build a busy port one tile at a time.", "hexharbour", "hex-harbour"),
        Row(8, "Comet Courier", "Deliver parcels across the asteroid belt.", "cometcourier", "comet-courier"),
        Row(9, "Pancake Flip", "Flip, stack and serve before they burn.", "pancakeflip", "pancake-flip"),
        Row(10, "Tiny Tide", "Guide the little fish home through the reef.", "tinytide", "tiny-tide"),
        Row(11, "Gear Garden", "Wind up clockwork flowers and watch them bloom.", "geargarden", "gear-garden"),
        Row(12, "Bounce Brigade", "Trampoline heroes to the rescue.", "bouncebrigade", "bounce-brigade"),
        Row(13, "Pixel Potter", "Spin the wheel, shape the clay, fire the kiln.", "pixelpotter", "pixel-potter"),
        Row(14, "Volcano Valley", "Outrun the lava on a crumbling trail.", "volcanovalley", "volcano-valley"),
        Row(15, "Kite Clash", "Cut the strings and rule the windy sky.", "kiteclash", "kite-clash"),
        Row(16, "Robot Recess", "Playground games for very serious robots.", "robotrecess", "robot-recess"),
        Row(17, "Moon Melon", "Grow giant fruit in low gravity.", "moonmelon", "moon-melon"),
    };

    /// <summary>The rows' pictures in row order, as the panel's picture list wants them.</summary>
    public static string[] Pictures()
    {
        // A new array on each call, sized from Rows, so a caller may keep or change its copy
        // without touching the table, and entry n matches row n.
        var pictures = new string[Rows.Count];
        for (int i = 0; i < pictures.Length; i++) pictures[i] = Rows[i].Picture;
        return pictures;
    }

    /// <summary>
    /// Store ids are written without hyphens and picture names with them, so the two are passed
    /// separately: "paperglider" completes the store address, while "paper-glider" becomes
    /// "MoreGames/paper-glider".
    /// </summary>
    private static MoreGamesEntry Row(int index, string title, string tagline, string storeId, string picture) =>
        new(index, title, tagline, StorePage + storeId, PictureFolder + picture);
}
