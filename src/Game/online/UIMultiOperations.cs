/*
 * Runs the online race's screen from waiting to result. Update polls until enough players and
 * runners are present, then triggers the countdown once; the release time kept by StartReadyMulti
 * is the zero point of the finish time. DisplayFinishScreen stores that time, shows provisional
 * places and reports to the room, and later room callbacks redraw the list through ShowPlaces. The
 * flags countdownStarted and finished only ever go from false to true, and they decide what a
 * callback may change on the screen.
 */
using System.Globalization;
using System.Text;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Online;

/// <summary>
/// The screen of the multiplayer level. It starts the countdown once both players' runners stand on the start
/// block, tells the room when the local runner finishes and shows the places the server decided, and says when
/// the opponent drops, comes back or leaves (the race then goes on alone).
/// </summary>
public sealed class UIMultiOperations : RoomCallbacks, IFinishScreen
{
    /// <summary>
    /// These stay null until the scene's builder sets them. Every use checks for null, so a missing
    /// text or panel is skipped, but without the animator the countdown cannot run.
    /// </summary>
    public Animator? ready321;
    public StartReadyMulti? starter;
    public UIText? waitingText;
    public UIText? statusText;
    public Entity? finishScreen;
    public UIText? finishTitle;
    public UIText? placesText;

    /// <summary>
    /// Scratch list for ReadyToCount, cleared and refilled on each check so that polling does not
    /// allocate a new one every frame.
    /// </summary>
    private readonly List<Entity> runners = new();
    private bool countdownStarted;
    private bool finished;
    private float finishTime;
    /// <summary>
    /// The rejoining state last shown. Comparing against it writes the status only when the state
    /// changes, so messages from other callbacks are not wiped every frame.
    /// </summary>
    private bool wasRejoining;

    public bool CountdownStarted => countdownStarted;

    public bool Finished => finished;

    protected override void Start()
    {
        finishScreen?.SetActive(false);
        SetWaiting("WAITING FOR AN OPPONENT...");
    }

    protected override void Update()
    {
        if (!countdownStarted && ReadyToCount()) StartReady321();
        if (RoomService is RoomClient client && client.IsRejoining != wasRejoining)
        {
            wasRejoining = client.IsRejoining;
            SetStatus(wasRejoining ? "CONNECTION LOST - RECONNECTING..." : "");
        }
    }

    public void StartReady321()
    {
        // Set before the animator check: with no animator the error is logged once, instead of
        // Update coming back here every frame.
        countdownStarted = true;
        SetWaiting("");
        if (ready321 == null)
        {
            Runtime.Log.Error("no countdown animator: the race cannot be started");
            return;
        }
        ready321.SetTrigger("Ready");
    }

    // Both players' runners are here, or the room is one for a single player.
    private bool ReadyToCount()
    {
        var room = RoomService?.CurrentRoom;
        if (room == null) return false;
        runners.Clear();
        Runtime.FindAllWithTag(PlayerControl.PlayerTag, runners);
        // One runner is enough in a single-player room or offline; otherwise two are needed, even
        // if the room allows more.
        int expected = room.MaxPlayers == 1 || RoomService!.OfflineMode ? 1 : 2;
        // Both counts matter, because a player can be in the room before their runner exists in
        // this scene.
        return room.PlayerCount >= expected && runners.Count >= expected;
    }

    public void DisplayFinishScreen()
    {
        if (finished) return;
        // Set first, so a repeated call cannot change the time or report a second finish, and a
        // result arriving from here on is drawn.
        finished = true;
        double released = starter != null ? starter.ReleasedAt : -1;
        // ReleasedAt is -1 until the release, which gives a time of 0. Released at 12.5 and
        // finished at 40.75 gives 28.25 s.
        finishTime = released >= 0 ? (float)(Runtime.Time.TimeAsDouble - released) : 0f;
        Runtime.Log.Info("finished in " + finishTime.ToString("0.00", CultureInfo.InvariantCulture) + " s");
        finishScreen?.SetActive(true);
        if (finishTitle != null) finishTitle.Text = "FINISHED!";
        ShowPlaces(RoomService?.RaceResult ?? Array.Empty<RacePlace>());
        // Reported last, when finishTime is stored and the panel is up, so a result that follows
        // finds everything ShowPlaces reads.
        RoomService?.ReportFinish(finishTime);
    }

    public override void OnRaceResult(IReadOnlyList<RacePlace> places)
    {
        var rooms = RoomService;
        if (rooms == null) return;
        foreach (var p in places)
            Runtime.Log.Info($"place {p.Place}: {p.NickName} {p.RaceTime.ToString("0.00", CultureInfo.InvariantCulture)} s");
        // A result that comes while the local runner is still racing is only logged;
        // DisplayFinishScreen reads RaceResult itself later.
        if (!finished) return;
        ShowPlaces(places);
    }

    /// <summary>
    /// Rebuilds the whole list on each call: placed runners, then the local one if not yet placed,
    /// then the others still running. With no places yet, a local time of 31.2 and an opponent Ann,
    /// it reads "YOU  31.20 s" and "Ann  STILL RACING" under "FINISHED!".
    /// </summary>
    private void ShowPlaces(IReadOnlyList<RacePlace> places)
    {
        var rooms = RoomService;
        if (rooms == null || placesText == null) return;
        int me = rooms.LocalPlayer.ActorNumber;
        var text = new StringBuilder();
        bool meListed = false;
        foreach (var p in places)
        {
            bool mine = p.ActorNumber == me;
            meListed |= mine;
            text.Append(p.Place.ToString(CultureInfo.InvariantCulture)).Append(".  ").Append(mine ? "YOU" : p.NickName)
                .Append("  ").Append(p.RaceTime.ToString("0.00", CultureInfo.InvariantCulture)).Append(" s\n");
        }
        // Until the result lists the local player, the locally measured time stands in, without a
        // place number.
        if (!meListed) text.Append("YOU  ").Append(finishTime.ToString("0.00", CultureInfo.InvariantCulture)).Append(" s\n");
        var room = rooms.CurrentRoom;
        if (room != null)
            foreach (var other in room.Players)
                if (!other.IsLocal && !Contains(places, other.ActorNumber)) text.Append(other.NickName).Append("  STILL RACING\n");
        placesText.Text = text.ToString().TrimEnd();
        if (finishTitle != null)
        {
            // Zero means not placed yet and keeps the neutral title; place 1 wins, and place 2
            // reads "PLACE 2".
            int myPlace = 0;
            foreach (var p in places)
                if (p.ActorNumber == me) myPlace = p.Place;
            finishTitle.Text = myPlace == 1 ? "YOU WIN!" : myPlace > 1 ? "PLACE " + myPlace.ToString(CultureInfo.InvariantCulture) : "FINISHED!";
        }
    }

    private static bool Contains(IReadOnlyList<RacePlace> places, int actor)
    {
        foreach (var p in places)
            if (p.ActorNumber == actor) return true;
        return false;
    }

    public override void OnPlayerEnteredRoom(RoomPlayer newPlayer) => SetStatus(newPlayer.NickName.ToUpperInvariant() + " JOINED");

    public override void OnPlayerLeftRoom(RoomPlayer otherPlayer)
    {
        SetStatus(otherPlayer.NickName.ToUpperInvariant() + (countdownStarted ? " LEFT - FINISH ALONE" : " LEFT"));
        if (!countdownStarted) SetWaiting("WAITING FOR AN OPPONENT...");
        // Redrawn so that the "STILL RACING" lines follow the players the room holds now.
        if (finished) ShowPlaces(RoomService?.RaceResult ?? Array.Empty<RacePlace>());
    }

    public override void OnPlayerAway(RoomPlayer otherPlayer) => SetStatus(otherPlayer.NickName.ToUpperInvariant() + " LOST CONNECTION...");

    public override void OnPlayerBack(RoomPlayer otherPlayer) => SetStatus(otherPlayer.NickName.ToUpperInvariant() + " IS BACK");

    public override void OnDisconnected(DisconnectCause cause)
    {
        // BackToLobby and ReturnToHome disconnect on purpose and load another scene, so that cause
        // shows no error.
        if (cause == DisconnectCause.DisconnectByClient) return;
        SetStatus("DISCONNECTED FROM THE ROOM SERVER");
        // Shown even in mid-race, because the panel carries the buttons that lead out. After a
        // finish, the title and places already there are kept.
        finishScreen?.SetActive(true);
        if (!finished && finishTitle != null) finishTitle.Text = "DISCONNECTED";
        if (!finished && placesText != null) placesText.Text = RoomService?.DisconnectMessage.ToUpperInvariant() ?? "";
    }

    /// <summary>Back to the online lobby, which opens a fresh connection.</summary>
    public void BackToLobby()
    {
        RoomService?.Disconnect();
        Runtime.LoadScene(MenuMultiScene.SceneName);
    }

    public void ReturnToHome()
    {
        var rooms = RoomService;
        rooms?.Disconnect();
        // The service loads the scene when there is one; the runtime is the way home without it.
        if (rooms != null) rooms.LoadLevel(PreLoadScene.SceneName);
        else Runtime.LoadScene(PreLoadScene.SceneName);
    }

    private void SetWaiting(string text)
    {
        if (waitingText == null) return;
        waitingText.Text = text;
        // An empty text also switches the entity off, and the next non-empty one brings it back.
        waitingText.Entity.SetActive(text.Length > 0);
    }

    private void SetStatus(string text)
    {
        if (statusText != null) statusText.Text = text;
        // Clearing the status writes no log line.
        if (text.Length > 0) Runtime.Log.Info("race: " + text);
    }
}
