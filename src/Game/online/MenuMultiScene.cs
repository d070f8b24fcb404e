/*
 * Builds the lobby's entities in code and wires them to a Launcher, which does the work from then
 * on. Register must run before the scene is loaded or a room entry is instantiated, as it only
 * stores the two builders. Build fills the Launcher's fields, and the Launcher swaps the
 * connecting text for the menu once connected. It skips most fields left null without an error, so
 * a forgotten assignment shows only as a missing reaction.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Screens;
using static Vaultline.Game.Screens.ScreenKit;

namespace Vaultline.Game.Online;

/// <summary>
/// The online lobby scene: a connecting indicator, then the menu with the room list, the room-name field and the
/// create and join-random buttons; the home button and the status line stay in sight in either state.
/// </summary>
public static class MenuMultiScene
{
    public const string SceneName = "MenuMulti";
    public const string RoomItemTemplate = "Room Item";
    public const string CreateButtonName = "Create Button";
    public const string JoinRandomButtonName = "Join Random Button";
    public const string HomeButtonName = "Home Button";
    public const string RoomNameFieldName = "Room Name Field";

    /// <summary>
    /// Fits the list: a view 940 wide less 20 of padding on each side leaves 900.
    /// </summary>
    public static readonly Vector2 ItemSize = new(880f, 150f);

    public static void Register(Runtime rt)
    {
        rt.Scenes.Add(SceneName, r => Build(r));
        rt.Templates.Register(RoomItemTemplate, BuildRoomItem);
    }

    public static Launcher Build(Runtime rt)
    {
        var cameraEntity = rt.CreateEntity("Main Camera");
        cameraEntity.Tag = Camera.MainCameraTag;
        cameraEntity.AddComponent<Camera>().BackgroundColor = new Color(0.36f, 0.3f, 0.62f);

        var root = MainCanvas(rt);
        var launcher = root.AddComponent<Launcher>();
        launcher.roomItemPrefab = RoomItemTemplate;

        Shape(rt, "Title Band", root, Top, new Vector2(0f, -190f), new Vector2(760f, 170f), ScreenPalette.Shade, 85f);
        Label(rt, "Title", root, Top, new Vector2(0f, -190f), new Vector2(720f, 150f), "ONLINE RACE", 110f);

        var trying = Rect(rt, "Trying Text", root, Center, new Vector2(0f, 120f), new Vector2(900f, 200f)).Entity;
        trying.AddComponent<Breathe>();
        Caption(rt, trying, "CONNECTING...", 96f);
        launcher.tryingText = trying;

        var menu = Layer(rt, "Menu", root);
        launcher.menu = menu;
        BuildMenu(rt, menu, launcher);
        // Hidden until the Launcher's OnConnectedToMaster shows it, so no room can be created or
        // joined before there is a connection.
        menu.SetActive(false);

        // A child of the root and not of the menu, so a failed connection can be explained while
        // the menu is still hidden.
        var status = Label(rt, "Status", root, Bottom, new Vector2(0f, 430f), new Vector2(960f, 90f), "", 44f);
        status.Color = new Color(1f, 0.86f, 0.5f);
        launcher.statusText = status;
        var home = Button(rt, HomeButtonName, root, Bottom, new Vector2(0f, 250f), new Vector2(420f, 160f), ScreenPalette.Orange, "HOME", 64f, launcher.ReturnToHome);
        root.AddComponent<EscapeGoesBack>().back = home;
        return launcher;
    }

    private static void BuildMenu(Runtime rt, Entity menu, Launcher launcher)
    {
        Label(rt, "Rooms Title", menu, Top, new Vector2(0f, -350f), new Vector2(900f, 80f), "ROOMS", 64f);
        var viewRect = Rect(rt, "Room List", menu, Top, new Vector2(0f, -720f), new Vector2(940f, 620f));
        var content = ScrollContent(rt, viewRect, ScreenPalette.Glass);
        var list = content.Entity.AddComponent<VerticalLayout>();
        // With entries 150 high, each row takes 166, so the 620 high view shows three whole rows
        // and part of a fourth.
        list.Spacing = 16f;
        list.Padding = UiPadding.All(20f);
        // The Launcher destroys every child of this entity on each room list update, so put
        // nothing lasting under it.
        launcher.content = content.Entity;

        var field = Rect(rt, RoomNameFieldName, menu, Bottom, new Vector2(0f, 800f), new Vector2(900f, 130f)).Entity.AddComponent<TextInput>();
        field.Placeholder = "ROOM NAME";
        field.FontSize = 56f;
        field.CharacterLimit = Platform.Multiplayer.Wire.WireLimits.MaxRoomNameChars;
        launcher.roomNameInput = field;

        Button(rt, CreateButtonName, menu, Bottom, new Vector2(-230f, 610f), new Vector2(420f, 160f), ScreenPalette.Green, "CREATE", 64f, launcher.Create);
        // When no room can be joined, the Launcher falls back to Create, which uses the text in
        // the name field.
        Button(rt, JoinRandomButtonName, menu, Bottom, new Vector2(230f, 610f), new Vector2(420f, 160f), ScreenPalette.Blue, "JOIN ANY", 64f, launcher.JoinRandom);
    }

    /// <summary>
    /// The Launcher finds the labels by the names "Name" and "Players" and the button on the root.
    /// JoinRoom reads the room's name back from the "Name" text, so that label must hold the exact
    /// name, without decoration or shortening.
    /// </summary>
    private static Entity BuildRoomItem(Runtime rt)
    {
        var root = rt.CreateEntity(RoomItemTemplate);
        root.AddComponent<RectTransform>().SizeDelta = ItemSize;
        var button = root.AddComponent<UIButton>();
        Style(button, ScreenPalette.Purple, 44f);
        var name = Label(rt, "Name", root, Left, new Vector2(330f, 0f), new Vector2(600f, 100f), "", 60f);
        name.Alignment = TextAlignment.MiddleLeft;
        Label(rt, "Players", root, Right, new Vector2(-120f, 0f), new Vector2(200f, 100f), "", 60f);
        return root;
    }
}
