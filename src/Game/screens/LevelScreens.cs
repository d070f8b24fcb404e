/*
 * Lays out a level scene's canvas in code and wires it to two controllers on the root entity:
 * UIOperations for the level's screens and RacePause for pausing, settings and questions. Build
 * creates both controllers first, because each builder after it binds button presses to their
 * methods and stores the labels and layers it makes in their fields. Text that depends on the race
 * starts blank or at a placeholder and is filled through those references. The playing, finish and
 * pause screens and the questions are built whole and then switched off, while the level list is
 * hidden by scale instead.
 */
using System.Globalization;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using static Vaultline.Game.Screens.ScreenKit;

namespace Vaultline.Game.Screens;

/// <summary>
/// Builds a level scene's interface: the "MainCanvas" with its screens controller, the start screen ("LEVEL n",
/// the level list, shop and multiplayer buttons), the playing screen (time, place, progress bar between the two
/// level numbers), the finish screen, the level list and the coming-soon banner.
/// </summary>
public static class LevelScreens
{
    /// <summary>
    /// The builders name their entities from these constants, so code that looks a screen or button
    /// up by name should use them too and stay in step with a rename.
    /// </summary>
    public const string StartScreenName = "StartScreen";
    public const string PlayingScreenName = "PlayingScreen";
    public const string FinishScreenName = "FinishScreen";
    /// <summary>The finish screen's line with the gap to the level's best run ("+1.42 s"), empty when there is none.</summary>
    public const string GapToBestName = "Gap To Best";
    public const string LevelsButtonName = "Levels Button";
    public const string ShopButtonName = "Shop Button";
    public const string MultiplayerButtonName = "Multiplayer Button";
    public const string PauseButtonName = "Pause Button";
    public const string PauseScreenName = "PauseScreen";
    public const string QuitDialogName = "Quit Dialog";
    public const string ResetDialogName = "Reset Dialog";

    /// <summary>
    /// Reference units from the top of the screen that the playing screen's bar, timer, place box and pause button
    /// take; labels over runners stay below it.
    /// </summary>
    public const float HudBottom = 450f;

    /// <summary>Where the coming-soon banner rests, out of sight above the top edge, and where it shows.</summary>
    public const float ComingSoonHiddenY = 480f;

    /// <summary>
    /// The level number decides just two things here: the title on the start screen and whether the
    /// drag hint is built. The returned controller already holds the screens, labels and template
    /// names set below.
    /// </summary>
    public static UIOperations Build(Runtime rt, int level)
    {
        // Puts the three level item templates into the runtime under the names that are handed to
        // the controller at the end of this method; items can be made by name only once this has
        // run.
        LevelItemTemplates.Register(rt);
        var root = MainCanvas(rt);
        var animator = root.AddComponent<Engine.Animation.Animator>();
        // The controller's clips scale a joint called "Levels Panel", which is the name
        // BuildLevelList gives its layer under this same root.
        animator.Controller = LevelListAnimator.Controller;
        // The level list opens from the pause screen too, while game time stands still.
        animator.UnscaledTime = true;
        var ui = root.AddComponent<UIOperations>();
        var pause = root.AddComponent<RacePause>();

        // The order of these calls is the stacking order, since later children of the canvas cover
        // earlier ones. The level list comes after the pause screen because it can be opened from
        // there and has to lie on top of it.
        BuildStartScreen(rt, root, ui, pause, level);
        BuildPlayingScreen(rt, root, ui, pause);
        // Has to follow BuildPlayingScreen, which sets ui.PlayingScreen. That screen is already
        // switched off by then, so the hint shows only once the playing screen does.
        if (level == 1) BuildDragHint(rt, ui.PlayingScreen!);
        BuildFinishScreen(rt, root, ui, pause);
        BuildPauseScreen(rt, root, pause);
        BuildLevelList(rt, root, ui);
        BuildComingSoon(rt, root, ui);
        // Questions go over everything, the level list included.
        pause.QuitDialog = BuildQuestion(rt, root, QuitDialogName, "QUIT THE GAME?", "Your progress is saved.",
            "QUIT", ScreenPalette.Red, pause.Quit, "STAY", pause.CancelQuit);
        pause.ResetDialog = BuildQuestion(rt, root, ResetDialogName, "RESET PROGRESS?", "Every unlocked level and best time will be lost.",
            "RESET", ScreenPalette.Red, pause.ConfirmReset, "KEEP", pause.CancelReset);
        SettingsScreenLayout.Build(rt, root);
        // These fields take template names, not entities; they must match what
        // LevelItemTemplates.Register used.
        ui.prefabLevelUnlocked = LevelItemTemplates.Unlocked;
        ui.prefabLevelLocked = LevelItemTemplates.Locked;
        ui.prefabLevelCurrent = LevelItemTemplates.Current;
        return ui;
    }

    private static void BuildStartScreen(Runtime rt, Entity root, UIOperations ui, RacePause pause, int level)
    {
        // Unlike the playing, finish and pause screens, this layer is not switched off after it is
        // built, so a level opens on it.
        var screen = Layer(rt, StartScreenName, root);
        screen.AddComponent<TouchToStart>();
        ui.StartScreen = screen;

        // A corner radius of half the height gives round ends: 95 for a band 190 high. The other
        // bands, badges and discs follow the same rule, so a change of height needs a change of
        // radius.
        Shape(rt, "Title Band", screen, Top, new Vector2(0f, -250f), new Vector2(760f, 190f), ScreenPalette.Shade, 95f);
        ui.levelText = Label(rt, "Level", screen, Top, new Vector2(0f, -250f), new Vector2(720f, 170f),
            "LEVEL " + level.ToString(CultureInfo.InvariantCulture), 130f);

        var hint = Rect(rt, "Hint", screen, Center, new Vector2(0f, -330f), new Vector2(900f, 240f)).Entity;
        // Breathe sits on the parent rectangle so that both lines of the hint swell together about
        // one centre.
        hint.AddComponent<Breathe>();
        Label(rt, "Tap", hint, Center, new Vector2(0f, 40f), new Vector2(900f, 120f), "TAP TO START", 96f);
        Label(rt, "Steer", hint, Center, new Vector2(0f, -62f), new Vector2(900f, 70f), "DRAG TO STEER", 50f).Color = new Color(1f, 0.93f, 0.6f);

        Button(rt, LevelsButtonName, screen, Bottom, new Vector2(-340f, 250f), new Vector2(300f, 160f), ScreenPalette.Blue, "LEVELS", 60f, ui.DisplayLevels);
        Button(rt, ShopButtonName, screen, Bottom, new Vector2(0f, 250f), new Vector2(300f, 160f), ScreenPalette.Orange, "SHOP", 60f, ui.ShowShopScene);
        Button(rt, MultiplayerButtonName, screen, Bottom, new Vector2(340f, 250f), new Vector2(300f, 160f), ScreenPalette.Purple, "ONLINE", 60f, ui.MultiplayerButton);
        // Goes through the pause controller, as the pause screen's own "SETTINGS" button does, so
        // both places share one handler.
        SettingsScreenLayout.OpenButton(rt, screen, TopRight, new Vector2(-150f, -90f), new Vector2(250f, 110f), pause.OpenSettings);
        MoreGamesPanel.Build(rt, root, screen);
    }

    public const string DragHintName = "Drag Hint";

    // A finger swinging over the lower track with its caption; every part lets the pointer through.
    private static void BuildDragHint(Runtime rt, Entity playing)
    {
        var hint = Rect(rt, DragHintName, playing, Center, new Vector2(0f, -360f), new Vector2(900f, 360f)).Entity;
        var drag = hint.AddComponent<DragHint>();
        // The track is as long as the finger's reach: DragHint.Swing of 260 plus the finger's
        // radius of 60 is 320, half of 640. Change the swing and this width together.
        Shape(rt, "Track", hint, Center, new Vector2(0f, 40f), new Vector2(640f, 14f), ScreenPalette.Glass, 7f);
        var finger = Shape(rt, "Finger", hint, Center, new Vector2(0f, 40f), new Vector2(120f, 120f), new Color(1f, 1f, 1f, 0.9f), 60f);
        Shape(rt, "Tip", finger.Entity, Center, Vector2.Zero, new Vector2(64f, 64f), ScreenPalette.Pink, 32f);
        // Without this reference DragHint would still notice the first drag and put itself away,
        // but the finger would not move.
        drag.finger = finger.RectTransform;
        var caption = Label(rt, "Caption", hint, Center, new Vector2(0f, -90f), new Vector2(800f, 90f), "DRAG TO STEER", 64f);
        caption.RaycastTarget = false;
    }

    private static void BuildPlayingScreen(Runtime rt, Entity root, UIOperations ui, RacePause pause)
    {
        var screen = Layer(rt, PlayingScreenName, root);
        ui.PlayingScreen = screen;

        // The width is shared out exactly: a badge of 130 at each end leaves 660 of the 920 for
        // the bar's back, so the bar runs from badge to badge.
        var barRect = Rect(rt, UIOperations.RaceProgressBarName, screen, Top, new Vector2(0f, -140f), new Vector2(920f, 130f));
        var bar = barRect.Entity.AddComponent<ProgressRaceBar>();
        Shape(rt, "Bar Back", barRect.Entity, Center, Vector2.Zero, new Vector2(660f, 56f), ScreenPalette.Shade with { A = 0.65f }, 28f);
        // The fill is 20 shorter and 18 lower than the back, which leaves a dark rim of about 10
        // units around it.
        bar.progressLine = Shape(rt, "Bar Fill", barRect.Entity, Center, Vector2.Zero, new Vector2(640f, 38f), ScreenPalette.Gold, 19f);
        // Starts empty, so that a full bar does not show before the race has any progress to
        // report.
        bar.progressLine.FillAmount = 0f;
        bar.currentLevel = LevelBadge(rt, barRect.Entity, "Current Level", Left, new Vector2(65f, 0f), ScreenPalette.Green);
        bar.nextLevel = LevelBadge(rt, barRect.Entity, "Next Level", Right, new Vector2(-65f, 0f), ScreenPalette.Blue);

        Shape(rt, "Time Band", screen, Top, new Vector2(0f, -290f), new Vector2(420f, 110f), ScreenPalette.Shade, 55f);
        ui.timeText = Label(rt, "Time", screen, Top, new Vector2(0f, -290f), new Vector2(380f, 100f), "0.00s", 76f);

        // The lowest part of the top row: its centre is 330 down and half its height is 100, so it
        // ends at 430, just inside HudBottom's 450. Moving or enlarging it past that means raising
        // HudBottom as well.
        var placeBadge = Shape(rt, "Place Badge", screen, TopLeft, new Vector2(130f, -330f), new Vector2(180f, 200f), ScreenPalette.Shade, 44f).Entity;
        Label(rt, "Caption", placeBadge, Top, new Vector2(0f, -34f), new Vector2(170f, 50f), "PLACE", 38f).Color = new Color(1f, 0.93f, 0.6f);
        ui.playerPlace = Label(rt, "Place", placeBadge, Center, new Vector2(0f, -20f), new Vector2(170f, 130f), "", 110f);

        // A finger has no Escape key: the race pauses from here too.
        var pauseButton = Button(rt, PauseButtonName, screen, TopRight, new Vector2(-130f, -330f), new Vector2(160f, 160f), ScreenPalette.Shade, "", 0f, pause.Pause);
        // The button has no caption; these two bars draw the pause sign, with a gap of 20 units
        // between them.
        Shape(rt, "Bar Left", pauseButton.Entity, Center, new Vector2(-24f, 0f), new Vector2(28f, 84f), Color.White, 8f);
        Shape(rt, "Bar Right", pauseButton.Entity, Center, new Vector2(24f, 0f), new Vector2(28f, 84f), Color.White, 8f);

        screen.SetActive(false);
    }

    private static UIText LevelBadge(Runtime rt, Entity bar, string name, Vector2 anchor, Vector2 position, Color color)
    {
        // A white disc of 130 under a coloured one of 112 leaves a white rim of 9 units. The
        // number is added last so that it lies over both, and it stays blank until the caller's
        // bar fills it in.
        var ring = Shape(rt, name, bar, anchor, position, new Vector2(130f, 130f), Color.White, 65f).Entity;
        Shape(rt, "Disc", ring, Center, Vector2.Zero, new Vector2(112f, 112f), color, 56f);
        return Label(rt, "Number", ring, Center, Vector2.Zero, new Vector2(104f, 90f), "", 62f);
    }

    private static void BuildFinishScreen(Runtime rt, Entity root, UIOperations ui, RacePause pause)
    {
        var screen = Layer(rt, FinishScreenName, root);
        ui.FinishScreen = screen;
        var backdrop = screen.AddComponent<UIImage>();
        backdrop.Color = ScreenPalette.Backdrop;
        // Square corners, because a rounded backdrop would let the race show through at the
        // corners of the screen.
        backdrop.Rounded = false;

        Shape(rt, "Card", screen, Center, new Vector2(0f, 200f), new Vector2(900f, 1280f), ScreenPalette.Window, 70f);
        Label(rt, "Title", screen, Center, new Vector2(0f, 740f), new Vector2(800f, 120f), "FINISH!", 100f).Color = ScreenPalette.Gold;
        // This label is not stored in a controller field as the suffix and time are; its name,
        // taken from UIOperations, is what ties it to the controller. The gap line below is
        // likewise known only by its name.
        var place = Label(rt, UIOperations.PlaceLabelName, screen, Center, new Vector2(-150f, 500f), new Vector2(440f, 320f), "", 300f);
        place.Alignment = TextAlignment.MiddleRight;
        place.OutlineWidth = 8f;
        var suffix = Label(rt, "Suffix", screen, Center, new Vector2(180f, 560f), new Vector2(220f, 140f), "", 120f);
        // The place is aligned right in a box ending at x 70 and the suffix left in a box starting
        // at x 70, so the two read as one word, such as "1" and "st", however wide the number is.
        suffix.Alignment = TextAlignment.MiddleLeft;
        suffix.OutlineWidth = 6f;
        ui.twoCharFinish = suffix;
        ui.finalTimeText = Label(rt, "Final Time", screen, Center, new Vector2(0f, 290f), new Vector2(800f, 100f), "", 76f);
        Label(rt, GapToBestName, screen, Center, new Vector2(0f, 372f), new Vector2(800f, 64f), "", 50f).Color = ScreenPalette.Gold;

        var badge = Shape(rt, "New Best", screen, Center, new Vector2(0f, 160f), new Vector2(460f, 110f), ScreenPalette.Gold, 55f).Entity;
        var badgeText = Caption(rt, badge, "NEW BEST!", 64f);
        badgeText.Color = Color.White;
        badgeText.OutlineColor = new Color(0.6f, 0.3f, 0f, 0.95f);
        // A gentler swell than the default 0.06: the badge's width goes between 437 and 483 units
        // around its 460.
        badge.AddComponent<Breathe>().amount = 0.05f;
        badge.SetActive(false);
        ui.newBestTime = badge;

        var groupRect = Rect(rt, "verticalGroup", screen, Center, new Vector2(0f, 50f), new Vector2(660f, 0f));
        // With the pivot on its top edge and no height of its own, the group hangs from y 50 and
        // its buttons stack downwards from there.
        groupRect.Pivot = new Vector2(0.5f, 1f);
        var group = groupRect.Entity.AddComponent<VerticalLayout>();
        group.Spacing = 34f;

        // Given no caption of its own, because the text has to share the button with the level
        // disc: the label ends 480 units from the left and the disc begins at 495.
        var next = Button(rt, "Next Level", groupRect.Entity, Center, Vector2.Zero, new Vector2(660f, 180f), ScreenPalette.Green, "", 0f, ui.NextLevel);
        var caption = Label(rt, "Label", next.Entity, Left, new Vector2(260f, 6f), new Vector2(440f, 120f), "NEXT LEVEL", 70f);
        caption.Alignment = TextAlignment.MiddleCenter;
        var disc = Shape(rt, "Level Disc", next.Entity, Right, new Vector2(-100f, 6f), new Vector2(130f, 130f), Color.White, 65f).Entity;
        Shape(rt, "Disc", disc, Center, Vector2.Zero, new Vector2(112f, 112f), ScreenPalette.Blue, 56f);
        ui.finishNxtLvl = Label(rt, "Number", disc, Center, Vector2.Zero, new Vector2(104f, 90f), "", 62f);
        // Starts hidden, so the finish screen offers a next level only after something switches
        // this button on.
        next.Entity.SetActive(false);

        Button(rt, "Replay", groupRect.Entity, Center, Vector2.Zero, new Vector2(660f, 160f), ScreenPalette.Orange, "REPLAY", 66f, ui.Replay);
        // Wiping the save is asked about first: a tap meant for "REPLAY" must not cost every level.
        Button(rt, "Reset", groupRect.Entity, Center, Vector2.Zero, new Vector2(660f, 110f), ScreenPalette.Red, "RESET PROGRESS", 44f, pause.AskReset);

        screen.SetActive(false);
    }

    private static void BuildPauseScreen(Runtime rt, Entity root, RacePause pause)
    {
        var screen = Layer(rt, PauseScreenName, root);
        pause.PauseScreen = screen;
        var backdrop = screen.AddComponent<UIImage>();
        backdrop.Color = ScreenPalette.Backdrop;
        backdrop.Rounded = false;

        Shape(rt, "Card", screen, Center, new Vector2(0f, 60f), new Vector2(820f, 1260f), ScreenPalette.Window, 70f);
        Label(rt, "Title", screen, Center, new Vector2(0f, 560f), new Vector2(700f, 140f), "PAUSED", 120f).Color = ScreenPalette.Gold;
        var size = new Vector2(620f, 160f);
        // The five buttons stand 190 apart and are 160 high, which leaves 30 between them; a sixth
        // would need a taller card or a smaller step.
        Button(rt, "Continue", screen, Center, new Vector2(0f, 340f), size, ScreenPalette.Green, "CONTINUE", 70f, pause.Continue);
        Button(rt, "Restart", screen, Center, new Vector2(0f, 150f), size, ScreenPalette.Orange, "RESTART", 66f, pause.Restart);
        Button(rt, "Levels", screen, Center, new Vector2(0f, -40f), size, ScreenPalette.Blue, "LEVELS", 66f, pause.Levels);
        // The settings screen's place; the button shows once a settings screen is registered.
        pause.SettingsButton = Button(rt, "Settings", screen, Center, new Vector2(0f, -230f), size, ScreenPalette.Purple, "SETTINGS", 66f, pause.OpenSettings).Entity;
        // Bound to the same method as the red button of the quit question, so a change to
        // pause.Quit reaches both.
        Button(rt, "Quit", screen, Center, new Vector2(0f, -420f), size, ScreenPalette.Red, "QUIT", 66f, pause.Quit);
        screen.SetActive(false);
    }

    /// <summary>A question over a dimmed screen with a red button that acts and a calm one that goes back.</summary>
    private static Entity BuildQuestion(Runtime rt, Entity root, string name, string title, string detail,
        string act, Color actColor, Action onAct, string back, Action onBack)
    {
        // Nothing here closes the question: the buttons only call the two handlers, so each
        // handler has to hide the layer itself. The caller must also keep the returned entity,
        // which starts switched off, to be able to show it.
        var layer = Layer(rt, name, root);
        var backdrop = layer.AddComponent<UIImage>();
        backdrop.Color = ScreenPalette.Backdrop with { A = 0.75f };
        backdrop.Rounded = false;
        Shape(rt, "Card", layer, Center, Vector2.Zero, new Vector2(860f, 700f), ScreenPalette.Window, 70f);
        Label(rt, "Title", layer, Center, new Vector2(0f, 210f), new Vector2(780f, 130f), title, 92f).Color = ScreenPalette.Gold;
        Label(rt, "Detail", layer, Center, new Vector2(0f, 80f), new Vector2(760f, 90f), detail, 46f);
        Button(rt, "Back", layer, Center, new Vector2(-190f, -160f), new Vector2(340f, 170f), ScreenPalette.Green, back, 66f, onBack);
        Button(rt, "Act", layer, Center, new Vector2(190f, -160f), new Vector2(340f, 170f), actColor, act, 66f, onAct);
        layer.SetActive(false);
        return layer;
    }

    private static void BuildLevelList(Runtime rt, Entity root, UIOperations ui)
    {
        // The name is the joint that LevelListAnimator's clips scale; under another name the panel
        // would never grow from zero. The layer stays active while closed, unlike the other hidden
        // screens.
        var panel = Layer(rt, LevelListAnimator.PanelJoint, root);
        // Starts closed; the state machine keeps it so until "DisplayingLevels" is set.
        panel.Transform.LocalScale = Vector3.Zero;
        var backdrop = panel.AddComponent<UIImage>();
        backdrop.Color = ScreenPalette.Backdrop;
        backdrop.Rounded = false;

        var window = Rect(rt, "Window", panel, Center, Vector2.Zero, new Vector2(980f, 1600f)).Entity;
        var face = window.AddComponent<UIImage>();
        face.Color = ScreenPalette.Window;
        face.CornerRadius = 64f;
        Label(rt, "Title", window, Top, new Vector2(0f, -100f), new Vector2(600f, 120f), "LEVELS", 100f);
        Button(rt, "Close Button", window, TopRight, new Vector2(-95f, -95f), new Vector2(130f, 130f), ScreenPalette.Red, "X", 72f, ui.HideLevels);

        var viewRect = rt.CreateEntity("Scroll View", window).AddComponent<RectTransform>();
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.One;
        // With the anchors stretched over the window, a negative size is an inset: 980 by 1600
        // becomes 920 by 1320. The shift of 95 down leaves 235 units above the view for the title
        // and close button and 45 below it.
        viewRect.SizeDelta = new Vector2(-60f, -280f);
        viewRect.AnchoredPosition = new Vector2(0f, -95f);
        var content = ScrollContent(rt, viewRect, ScreenPalette.Glass);
        var grid = content.Entity.AddComponent<GridLayout>();
        grid.CellSize = LevelItemTemplates.CellSize;
        grid.Spacing = new Vector2(22f, 22f);
        // Four cells of 200, three gaps of 22 and 24 of padding on both sides come to 914, which
        // just fits the 920 of the view. A fifth column or a larger cell would not.
        grid.Columns = 4;
        grid.Padding = UiPadding.All(24f);
        // The level items are to be placed under this transform, where the grid lays them out.
        ui.contentLevels = content.Transform;
    }

    private static void BuildComingSoon(Runtime rt, Entity root, UIOperations ui)
    {
        // The banner moves between y 480 (just above the top edge) and y 300 (on screen) of this anchor.
        var anchor = Rect(rt, "ComingSoon Anchor", root, Top, new Vector2(0f, -400f), Vector2.Zero).Entity;
        // The anchor is 400 below the top edge, so the hidden banner's centre is 80 above it; half
        // its height is 75, which keeps it out of sight by 5 units. A taller banner needs a larger
        // ComingSoonHiddenY.
        var banner = Shape(rt, "ComingSoon", anchor, Center, new Vector2(0f, ComingSoonHiddenY), new Vector2(760f, 150f), ScreenPalette.Pink, 75f);
        Caption(rt, banner.Entity, "COMING SOON!", 72f);
        ui.ComingSoonObj = banner.RectTransform;
    }
}
