/*
 * Builds the online race in one pass: the course comes first, because its width decides how far
 * apart everyone starts, then the start slots, the bots and the screen. Register has to run before
 * the scene is loaded, since it adds both Build and the template of the networked runner.
 * BuildScreen creates the texts and panels and hands them to one UIMultiOperations, which drives
 * them from then on. Nothing here starts the race; this code only wires the countdown's parts to
 * that component.
 */
using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Content;
using Vaultline.Game.Screens;
using static Vaultline.Game.Screens.ScreenKit;

namespace Vaultline.Game.Online;

/// <summary>
/// "New Level Multi": a full course with its finish line, the two players' start slots in the middle of the line,
/// two bots outside them, the <see cref="Manager"/> that spawns this client's runner, and the screen with the
/// countdown and the finish panel.
/// </summary>
public static class MultiLevelScene
{
    public const string SceneName = Launcher.MultiLevelScene;
    public const int CourseLevel = 1;
    public const float SlotSpacing = 2.6f;
    public const string LobbyButtonName = "Lobby Button";
    public const string HomeButtonName = "Home Button";

    public static void Register(Runtime rt)
    {
        rt.Scenes.Add(SceneName, Build);
        NetRunnerTemplate.Register(rt);
    }

    public static void Build(Runtime rt)
    {
        LevelGenerator.BuildCourse(rt, CourseLevel, bots: 2, out float width);
        // Four starters stand at -1.5, -0.5, 0.5 and 1.5 spacings, so the line takes three
        // spacings, and the 1.5 held back leaves 0.75 beyond each outer bot. A width of 9 gives
        // min(2.6, 2.5) = 2.5: players at ±1.25, bots at ±3.75. The cap applies from a width of
        // 9.3 upwards.
        float spacing = MathF.Min(SlotSpacing, (width - 1.5f) / 3f);

        var manager = rt.CreateEntity("Manager").AddComponent<Manager>();
        manager.spawnPos1 = new SpawnSlot(new Vector3(-spacing / 2f, 0f, 0f), Quaternion.Identity);
        manager.spawnPos2 = new SpawnSlot(new Vector3(spacing / 2f, 0f, 0f), Quaternion.Identity);
        for (int i = 0; i < 2; i++)
        {
            float x = (i == 0 ? -1f : 1f) * spacing * 1.5f;
            var bot = rt.Instantiate(RunnerTemplate.BotTemplate, new Vector3(x, 0f, 0f), Quaternion.Identity);
            if (bot != null) bot.Name = RunnerLineUp.BotNames[i];
        }
        BuildScreen(rt);
    }

    private static void BuildScreen(Runtime rt)
    {
        var root = MainCanvas(rt);
        var ui = root.AddComponent<UIMultiOperations>();

        var countdown = Rect(rt, "Ready321", root, Center, new Vector2(0f, 420f), new Vector2(700f, 400f)).Entity;
        var animator = countdown.AddComponent<Animator>();
        animator.Controller = CountdownAnimator.Controller;
        ui.ready321 = animator;
        // Kept in the screen's hands as well, because the finish time is measured from this
        // component's ReleasedAt.
        ui.starter = countdown.AddComponent<StartReadyMulti>();
        var label = Label(rt, "Count", countdown, Center, Vector2.Zero, new Vector2(700f, 400f), "", 320f);
        // Only the label's entity is switched off; CountdownLabel sits on the parent, so hiding
        // the number does not switch off the component that holds it.
        label.Entity.SetActive(false);
        countdown.AddComponent<CountdownLabel>().label = label;

        var waiting = Label(rt, "Waiting", root, Center, new Vector2(0f, -330f), new Vector2(960f, 140f), "", 72f);
        waiting.Entity.AddComponent<Breathe>();
        ui.waitingText = waiting;
        var status = Label(rt, "Status", root, Top, new Vector2(0f, -140f), new Vector2(980f, 90f), "", 52f);
        status.Color = new Color(1f, 0.9f, 0.55f);
        ui.statusText = status;

        // Built active; UIMultiOperations.Start hides it until the local finish or a lost
        // connection.
        var finish = Layer(rt, "FinishScreen", root);
        Shape(rt, "Shade", finish, Center, Vector2.Zero, new Vector2(980f, 900f), ScreenPalette.Shade with { A = 0.75f }, 70f);
        ui.finishTitle = Label(rt, "Title", finish, Center, new Vector2(0f, 300f), new Vector2(900f, 180f), "FINISHED!", 130f);
        var places = Label(rt, "Places", finish, Center, new Vector2(0f, 40f), new Vector2(880f, 300f), "", 64f);
        // The text is put together during the race from nicknames and times, so its length is not
        // known here.
        places.ShrinkToFit = true;
        ui.placesText = places;
        Button(rt, LobbyButtonName, finish, Center, new Vector2(-220f, -300f), new Vector2(400f, 170f), ScreenPalette.Blue, "LOBBY", 66f, ui.BackToLobby);
        Button(rt, HomeButtonName, finish, Center, new Vector2(220f, -300f), new Vector2(400f, 170f), ScreenPalette.Orange, "HOME", 66f, ui.ReturnToHome);
        ui.finishScreen = finish;
        // An online race cannot pause for the other player: Escape leaves it for the lobby, as LOBBY does.
        root.AddComponent<EscapeGoesBack>().otherwise = ui.BackToLobby;
    }
}
