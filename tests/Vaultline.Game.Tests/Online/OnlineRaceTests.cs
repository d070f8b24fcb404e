/*
 * Plays two game runtimes against a room server and checks what each client shows from lobby to
 * level, countdown, finish and departure. The two-player tests begin with MeetInTheLevel, where
 * Ada creates a room and Bo joins it, and which returns once both clients hold both runners. From
 * there a test acts on one client and waits on the other with pair.Until, because a change reaches
 * the other side only while frames run. The helpers read results off entities, such as label texts
 * and renderer slots, so the checks cover what is displayed. The last two tests use a single
 * player: one joins with no room open, the other meets a server of a different version.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Online;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Tests.Online;

/// <summary>The lobby "MenuMulti" and the race "New Level Multi" of two game runtimes against the real room server.</summary>
public sealed class OnlineRaceTests
{
    /// <summary>
    /// Reads the room list straight from the children of the launcher's content. Children that are
    /// no longer alive are skipped, so a count of entries means live rows.
    /// </summary>
    private static List<Entity> Entries(OnlinePair.Player p)
    {
        var list = new List<Entity>();
        var content = p.Launcher!.content!.Transform;
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).Entity.IsAlive) list.Add(content.GetChild(i).Entity);
        return list;
    }

    private static string Text(Entity e, string child) => e.Find(child)!.GetComponent<UIText>()!.Text;

    /// <summary>
    /// Player a creates the room and b enters by clicking its row, so a is the first in the room
    /// and b the second; later checks on slots and player counts rely on that order. The callback
    /// runs when both players exist but before either lobby opens, which is the place to prepare
    /// save files.
    /// </summary>
    private static (OnlinePair.Player A, OnlinePair.Player B) MeetInTheLevel(OnlinePair pair, Action<OnlinePair.Player, OnlinePair.Player>? beforeTheLobby = null)
    {
        var a = pair.Add("Ada");
        var b = pair.Add("Bo");
        beforeTheLobby?.Invoke(a, b);
        a.OpenLobby();
        b.OpenLobby();
        pair.Until(() => a.Launcher!.menu!.ActiveSelf && b.Launcher!.menu!.ActiveSelf, "both lobbies show their menu");
        // With nothing listed beforehand, the single row awaited below can only be the room a is
        // about to create.
        Assert.Empty(Entries(b));

        a.Launcher!.roomNameInput!.Text = "duel";
        a.Runtime.Find("Menu")!.Find(MenuMultiScene.CreateButtonName)!.GetComponent<UIButton>()!.Click();
        // Both conditions are needed: a reaching the level does not mean that the room list has
        // arrived at b yet.
        pair.Until(() => a.Runtime.ActiveSceneName == MultiLevelScene.SceneName && Entries(b).Count == 1, "a is in the level and b lists the room");

        var entry = Entries(b)[0];
        Assert.Equal(("duel", "1 /2"), (Text(entry, "Name"), Text(entry, "Players")));
        entry.GetComponent<UIButton>()!.Click();
        pair.Until(() => b.Runtime.ActiveSceneName == MultiLevelScene.SceneName, "b follows into the level");
        // The scene name changes before the remote runner is sure to be there, so callers that
        // look up runners need this second wait.
        pair.Until(() => a.Runners().Count == 2 && b.Runners().Count == 2, "both clients hold both runners");
        return (a, b);
    }

    [Fact]
    public void TwoPlayers_MeetInTheLobby_LoadTheLevel_CountDown_AndRaceEachOther()
    {
        using var pair = new OnlinePair();
        var (a, b) = MeetInTheLevel(pair);

        // The counts differ because a entered an empty room, while b found a already in it.
        Assert.Contains("game started // playerCount: 1", a.Lines());
        Assert.Contains("game started // playerCount: 2", b.Lines());
        foreach (var p in new[] { a, b })
        {
            // Ownership is checked on both sides: one runner per client is its own, and that
            // runner carries the client's actor number.
            var mine = p.Runners().Where(r => r.GetComponent<NetworkView>()!.IsMine).ToList();
            Assert.Single(mine);
            Assert.Equal(p.Rooms.LocalPlayer.ActorNumber, mine[0].GetComponent<NetworkView>()!.OwnerActorNumber);
        }
        // The first player starts on the first slot, the second on the second.
        var manager = a.Runtime.FindComponent<Manager>()!;
        // Compared before the wait for GO, while the runners still stand on their slots. Both
        // positions are held against the slots of a's manager, so b's client has to agree with a's
        // on where the second slot lies.
        Assert.Equal(manager.spawnPos1.Position, a.Runners().Single(r => r.GetComponent<NetworkView>()!.IsMine).Transform.Position);
        Assert.Equal(manager.spawnPos2.Position, b.Runners().Single(r => r.GetComponent<NetworkView>()!.IsMine).Transform.Position);

        pair.Until(() => a.Lines().Contains("countdown GO!") && b.Lines().Contains("countdown GO!"), "both countdowns reach GO");
        Assert.Contains(a.Lines(), l => l.StartsWith("race released: 2 players, 2 bots", StringComparison.Ordinal));
        // Lets the released race run on for 240 frames before the remote runners are looked at.
        pair.Frames(240);

        // Each client sees the other's runner moving down the course, posed from the relay.
        var remoteOnB = b.Runners().Single(r => !r.GetComponent<NetworkView>()!.IsMine);
        // The runner that is not b's own is a's, seen in b's runtime. Its Z grows down the course,
        // so passing 5 shows that a's movement arrived here.
        pair.Until(() => remoteOnB.Transform.Position.Z > 5f, "a's runner moves on b's screen");
        var remoteOnA = a.Runners().Single(r => !r.GetComponent<NetworkView>()!.IsMine);
        pair.Until(() => remoteOnA.Transform.Position.Z > 5f, "b's runner moves on a's screen");
        Assert.Equal("Ada", remoteOnB.Find("Overhead/PlayerName")!.GetComponent<UIText>()!.Text);
        // The label is filled for the opponent only; a player's own runner carries no name on its
        // own screen.
        Assert.Equal("", a.Runners().Single(r => r.GetComponent<NetworkView>()!.IsMine).Find("Overhead/PlayerName")!.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void EachPlayer_SeesTheOthersRunnerInTheLookThatPlayerSaved()
    {
        using var pair = new OnlinePair();
        // b's save names a shirt this game does not have: the others dress it in the fresh profile's instead.
        var (a, b) = MeetInTheLevel(pair, (a, b) =>
        {
            // The looks must be on disk before the lobby opens, which is why they are saved in the
            // callback and not after the meeting.
            SaveLook(a, "ShirtPinkSolid", "ShortsTealStripes");
            SaveLook(b, "ShirtFromAnotherGame", "ShortsLimeChecks");
        });

        Entity Mine(OnlinePair.Player p) => p.Runners().Single(r => r.GetComponent<NetworkView>()!.IsMine);
        Entity Theirs(OnlinePair.Player p) => p.Runners().Single(r => !r.GetComponent<NetworkView>()!.IsMine);
        Assert.Equal(("PlayerMainMaterial", "ShirtPinkSolid", "ShortsTealStripes"), Worn(Theirs(b)));
        // The fallback works per garment: the unknown shirt becomes the default one, while b's
        // valid shorts are still worn.
        Assert.Equal(("PlayerMainMaterial", "TottalyTransparent", "ShortsLimeChecks"), Worn(Theirs(a)));
        Assert.Equal(("PlayerMainMaterial", "ShirtPinkSolid", "ShortsTealStripes"), Worn(Mine(a)));
        // Only the shorts are compared here, because b's saved shirt name resolves to no material.
        Assert.Equal("ShortsLimeChecks", Worn(Mine(b)).Shorts);
    }

    private static void SaveLook(OnlinePair.Player p, string shirt, string shorts)
    {
        // Fields left unset keep the defaults of Data, so the skin expected above is the default
        // PlayerMainMaterial.
        var data = new Vaultline.Game.Profile.Data { shirtMaterial = shirt, shortMaterial = shorts };
        Vaultline.Game.Profile.ProfileStorage.Save(p.Runtime, data);
    }

    /// <summary>
    /// Takes the names from the renderer's slots through the index constants of HandleMaterials, so
    /// it reports what the model wears and not what the profile says.
    /// </summary>
    private static (string Skin, string Shirt, string Shorts) Worn(Entity runner)
    {
        var slots = runner.GetComponent<Vaultline.Game.Profile.HandleMaterials>()!.model!.GetComponent<Engine.Rendering.Renderer>()!.Materials;
        return (slots[Vaultline.Game.Profile.HandleMaterials.SkinSlot].Name, slots[Vaultline.Game.Profile.HandleMaterials.ShirtSlot].Name, slots[Vaultline.Game.Profile.HandleMaterials.ShortSlot].Name);
    }

    [Fact]
    public void AtTheFinish_BothClientsShowTheSamePlaces()
    {
        using var pair = new OnlinePair();
        var (a, b) = MeetInTheLevel(pair);
        pair.Until(() => a.Race!.CountdownStarted && b.Race!.CountdownStarted, "both count down");

        // The 30 frames between the two calls fix the order: b finishes first and takes place 1, a
        // follows as place 2.
        b.Race!.DisplayFinishScreen();
        pair.Frames(30);
        a.Race!.DisplayFinishScreen();
        // Each client keeps its own result list, so both must hold two finishes before the texts
        // are compared. The five further frames give the screens time to show them.
        pair.Until(() => a.Rooms.RaceResult.Count == 2 && b.Rooms.RaceResult.Count == 2, "both hear both finishes");
        pair.Frames(5);

        Assert.Equal("YOU WIN!", b.Race.finishTitle!.Text);
        Assert.Equal("PLACE 2", a.Race.finishTitle!.Text);
        // Both clients list the same order, but each writes YOU for itself and the player's name
        // for the other.
        Assert.StartsWith("1.  Bo", a.Race.placesText!.Text, StringComparison.Ordinal);
        Assert.StartsWith("1.  YOU", b.Race.placesText!.Text, StringComparison.Ordinal);
        Assert.Contains("2.  YOU", a.Race.placesText.Text, StringComparison.Ordinal);
        Assert.Contains("2.  Ada", b.Race.placesText.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("the lobby button")]
    [InlineData("Escape")]
    public void WhenTheOpponentLeaves_ItsRunnerGoes_AndThePlayerIsToldAndRacesOn(string how)
    {
        using var pair = new OnlinePair();
        var (a, b) = MeetInTheLevel(pair);
        pair.Until(() => b.Race!.CountdownStarted, "b counts down");

        switch (how)
        {
            case "the lobby button": a.Race!.BackToLobby(); break;
            case "Escape":
                // Escape is held for one frame and then released, so the game sees a single key
                // press through the replaced input source.
                var keys = new Engine.Input.ScriptedInput();
                a.Runtime.InputSource = keys;
                keys.Key(Engine.Input.Key.Escape, true);
                pair.Frames(1);
                keys.Key(Engine.Input.Key.Escape, false);
                break;
            default: Assert.Fail($"no way to leave called '{how}'"); break;
        }
        // Two effects are awaited separately: the runner vanishing on b's side, and a's own return
        // to the lobby scene.
        pair.Until(() => b.Runners().Count == 1, "a's runner leaves b's level");
        pair.Until(() => a.Runtime.ActiveSceneName == MenuMultiScene.SceneName, $"{how} takes a back to the lobby");

        Assert.True(b.Runners()[0].GetComponent<NetworkView>()!.IsMine);
        // The status shows the name in capitals, so "Ada" is looked for as "ADA LEFT".
        Assert.Contains("ADA LEFT", b.Race!.statusText!.Text, StringComparison.Ordinal);
        Assert.True(b.Rooms.IsMasterClient);
        b.Race.DisplayFinishScreen();
        // One result is enough here: a left without finishing, so b's finish is the only entry and
        // gives the first place.
        pair.Until(() => b.Rooms.RaceResult.Count == 1, "b finishes alone");
        Assert.Equal("YOU WIN!", b.Race.finishTitle!.Text);
    }

    [Fact]
    public void JoinAny_WithNoOpenRoom_CreatesOne_AndLoadsTheLevel()
    {
        using var pair = new OnlinePair();
        var a = pair.Add("Ada");
        a.OpenLobby();
        pair.Until(() => a.Launcher!.menu!.ActiveSelf, "the menu shows");

        a.Runtime.Find("Menu")!.Find(MenuMultiScene.JoinRandomButtonName)!.GetComponent<UIButton>()!.Click();
        pair.Until(() => a.Runtime.ActiveSceneName == MultiLevelScene.SceneName, "a lands in the level");

        // Lines logged before the lobby scene loads are dropped, and the rest is narrowed to the
        // expected texts. The comparison then checks order and repetition: a second "Create" would
        // survive the filter and fail the test.
        var lines = a.Lines().SkipWhile(l => l != "Loading scene 'MenuMulti'").ToList();
        string[] expected = { "start joining", "join failed", "Create", "join succefully", "game started // playerCount: 1" };
        Assert.Equal(expected, lines.Where(expected.Contains).ToArray());
    }

    [Fact]
    public void AServerOfAnotherVersion_KeepsTheLobbyConnecting_AndSaysWhy()
    {
        using var pair = new OnlinePair(serverVersion: "0.2");
        var a = pair.Add("Ada");
        a.OpenLobby();
        // A refused connection never shows the menu, so the wait is on the status text becoming
        // non-empty.
        pair.Until(() => a.Launcher!.statusText!.Text.Length > 0, "the lobby shows a reason");

        // The reason must name both versions, 0.1 and the server's 0.2, while the "trying" display
        // stays up and the menu stays hidden.
        Assert.Contains("0.1", a.Launcher!.statusText!.Text, StringComparison.Ordinal);
        Assert.Contains("0.2", a.Launcher.statusText.Text, StringComparison.Ordinal);
        Assert.True(a.Launcher.tryingText!.ActiveSelf);
        Assert.False(a.Launcher.menu!.ActiveSelf);
    }
}
