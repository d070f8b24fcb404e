using System.Globalization;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Bots;
using Vaultline.Game.Online;
using Vaultline.Game.Profile;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Screens;
using Vaultline.Game.Tests.Online;

namespace Vaultline.Game.Tests.Screens;

/// <summary>
/// A level as the player meets it: the game started at its first scene (or, without the start-up, a level opened
/// directly), a scripted pointer, and helpers to tap, press buttons and reach the screens and the runners.
/// </summary>
internal sealed class LevelWorld : IDisposable
{
    /// <summary>A point of the start screen that no button or panel covers.</summary>
    public static readonly Vector2 OpenSpot = new(540f, 900f);

    public LevelWorld(bool startUp = true, ulong seed = 7)
    {
        World = new GameTestWorld(startUp, seed: seed);
        Runtime.InputSource = Input;
    }

    public GameTestWorld World { get; }

    public Runtime Runtime => World.Runtime;

    public ScriptedInput Input { get; } = new();

    public UIOperations Screens => Runtime.FindWithTag(UIOperations.CanvasTag)!.GetComponent<UIOperations>()!;

    public Entity Player => Camera.Main(Runtime)!.GetComponent<MyPlayer>()!.player!;

    public HandleClassement PlayerPlace => Player.GetComponent<HandleClassement>()!;

    public List<Entity> Bots => Runtime.FindAllWithTag(PlayerControl.BotTag);

    public void Tick(int frames = 1) => World.Tick(frames);

    public void TickSeconds(float seconds) => World.Tick((int)MathF.Ceiling(seconds / GameTestWorld.Dt - 1e-3f));

    /// <summary>Starts the game at its first scene with this saved record and ticks into the first frame of the level it opens.</summary>
    public void StartGame(Data? saved = null)
    {
        if (saved != null) World.SaveProfile(saved);
        string level = "New Level " + World.ReadProfile().lastLevel;
        Assert.True(Runtime.LoadSceneImmediately(PreLoadScene.SceneName));
        Assert.True(World.TickUntilScene(level), $"the game never reached '{level}' (now in '{Runtime.ActiveSceneName}')");
        Tick();
    }

    /// <summary>Opens a level directly (without the start-up's scene guard) and runs its first frame.</summary>
    public void Open(int level, Data? saved = null)
    {
        if (saved != null) World.SaveProfile(saved);
        Assert.True(Runtime.LoadSceneImmediately(UIOperations.LevelName(level)));
        Tick();
    }

    /// <summary>A tap (press and release in one frame) on a window pixel, then that frame.</summary>
    public void Tap(Vector2 at)
    {
        Input.Tap(at.X, at.Y);
        Tick();
    }

    /// <summary>Presses and releases a button where the player sees it (after a frame that lays the screen out), a frame each.</summary>
    public void Press(Entity button)
    {
        Tick();
        var rect = button.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.False(rect.IsEmpty, $"'{button.Name}' is not on screen");
        Input.Press(rect.Center.X, rect.Center.Y);
        Tick();
        Input.Release();
        Tick();
    }

    /// <summary>
    /// The part of an element the pointer can reach: its rectangle cut to the viewport of every scroll view it sits
    /// in (empty when it is scrolled out of sight).
    /// </summary>
    public static UiRect Reachable(Entity element)
    {
        var rect = element.GetComponent<RectTransform>()!.GetScreenRect();
        for (var t = element.Transform.Parent; t != null; t = t.Parent)
            if (t.Entity.GetComponent<ScrollView>() is { } view) rect = UiRect.Intersect(rect, view.RectTransform.GetScreenRect());
        return rect;
    }

    /// <summary>
    /// Drags the scroll view an element sits in, as a finger would (press, move in steps, release), until the
    /// whole element is in view; fails when the drags cannot bring it there.
    /// </summary>
    public void DragIntoView(Entity element)
    {
        Tick();
        ScrollView? view = null;
        for (var t = element.Transform.Parent; t != null && view == null; t = t.Parent) view = t.Entity.GetComponent<ScrollView>();
        Assert.NotNull(view);
        var rect = element.GetComponent<RectTransform>()!.GetScreenRect();
        for (int drag = 0; drag < 20; drag++)
        {
            var viewport = view!.RectTransform.GetScreenRect();
            float below = rect.Bottom - viewport.Bottom, above = viewport.Y - rect.Y;
            if (below <= 0.5f && above <= 0.5f) return;
            // Pull the content up to bring a lower element in, down for a higher one; a drag moves it at most half a view.
            float distance = Math.Clamp(below > 0f ? -(below + 4f) : above + 4f, -viewport.Height * 0.5f, viewport.Height * 0.5f);
            var start = viewport.Center;
            Input.Press(start.X, start.Y);
            Tick();
            for (int step = 1; step <= 5; step++)
            {
                Input.Move(start.X, start.Y + distance * step / 5f);
                Tick();
            }
            Input.Release();
            Tick();
            rect = element.GetComponent<RectTransform>()!.GetScreenRect();
        }
        Assert.Fail($"'{element.Name}' could not be dragged into view");
    }

    public Entity Find(string path) => Runtime.FindWithTag(UIOperations.CanvasTag)!.Find(path) ?? throw new InvalidOperationException($"no '{path}' on the canvas");

    public static string Text(UIText? label) => label?.Text ?? "<no label>";

    /// <summary>Keeps every bot standing where it is, so the player's runner wins whatever the course.</summary>
    public void HoldBots()
    {
        foreach (var bot in Bots)
        {
            bot.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezeAll;
            bot.GetComponent<AIMoving>()!.Enabled = false;
            bot.GetComponent<PlayerControl>()!.Enabled = false;
        }
    }

    /// <summary>Puts a runner just before the finish line, running, so it crosses within the next frames.</summary>
    public void PlaceBeforeFinish(Entity runner, float x = 0f)
    {
        var line = Runtime.FindComponent<FinishLineSc>()!.Transform.Position.Z;
        var body = runner.GetComponent<Rigidbody>()!;
        body.Position = new Vector3(x, body.Position.Y + 0.2f, line - 3f);
    }

    /// <summary>Ticks until the level scene that replaced <paramref name="old"/> has had its first frame.</summary>
    public void TickUntilReloaded(UIOperations old, int maxFrames = 10)
    {
        for (int i = 0; i < maxFrames && old.IsAlive; i++) Tick();
        Assert.False(old.IsAlive, "the level was not loaded again");
        Tick();
    }

    /// <summary>Ticks until the finish screen shows, at most that many seconds of game time.</summary>
    public bool TickUntilFinishScreen(float maxSeconds)
    {
        int frames = (int)(maxSeconds / GameTestWorld.Dt);
        for (int i = 0; i < frames && !Screens.FinishScreen!.ActiveSelf; i++) Tick();
        return Screens.FinishScreen!.ActiveSelf;
    }

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => World.Dispose();
}
