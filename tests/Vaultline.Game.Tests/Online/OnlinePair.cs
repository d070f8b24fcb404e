/*
 * Lets tests play online without a second process: one room server and several game runtimes share
 * the test thread and move only when pumped. A test makes the pair, adds players, takes each to
 * the lobby and then calls Until or Frames to let messages travel. Each player has its own
 * runtime, settings, log and data folder, so the players meet only through the server. Disposing
 * removes the players' folders and stops the server.
 */
using System.Diagnostics;
using Vaultline.Engine.Core;
using Vaultline.Game.Content;
using Vaultline.Game.Online;
using Vaultline.Game.Tests.Profile;
using Vaultline.Platform.Multiplayer;
using Vaultline.Server;
using Vaultline.Tests.Shared;

namespace Vaultline.Game.Tests.Online;

/// <summary>
/// A real room server on a free loopback port and game runtimes with the whole game installed and their room
/// service set to that server, pumped together on the test thread. Waits are bounded in wall time and in frames.
/// </summary>
internal sealed class OnlinePair : IDisposable
{
    private readonly List<Player> players = new();

    public OnlinePair(string serverVersion = "0.1")
    {
        // Port 0 asks the system for a free port, so parallel test runs don't collide. The real
        // number is read from Server.Port, which is why players are added only after the start.
        Server = new RoomServer(new ServerOptions { Port = 0, GameVersion = serverVersion, Log = ServerLog.Add });
        Assert.True(Server.Start());
    }

    public RoomServer Server { get; }

    public List<string> ServerLog { get; } = new();

    public Player Add(string name)
    {
        var p = new Player(Server.Port, name);
        players.Add(p);
        return p;
    }

    /// <summary>
    /// The server goes first, then each player runs one frame in the order added. What a player
    /// sends during its frame can be read by the server in the next pump at the earliest.
    /// </summary>
    public void Pump()
    {
        Server.Poll();
        foreach (var p in players) p.Runtime.Tick(GameTestWorld.Dt);
    }

    /// <summary>
    /// Pumps until the condition holds, and fails the test when the limit is reached. The failure
    /// message gives the last four log lines of each player, to show where each one got stuck.
    /// </summary>
    public void Until(Func<bool> done, string what, double seconds = 45)
    {
        if (!PumpedWait.Until(done, Pump, seconds, GameTestWorld.Dt))
            Assert.Fail($"timed out waiting until {what}; last lines: {string.Join(" | ", players.SelectMany(p => p.Lines().TakeLast(4).Select(l => p.Name + ": " + l)))}");
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Pump();
            // Sleeps a millisecond on frames 0, 4, 8 and so on, because the sockets need real time
            // to deliver while the frames themselves take almost none.
            if (i % 4 == 0) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var p in players) p.Dispose();
        Server.Stop("test over");
    }

    internal sealed class Player : IDisposable
    {
        private readonly TempDataDirectory dir = new();

        /// <summary>
        /// The server address and nickname must be in the settings before GameStartup.Install,
        /// which sets up the room service that uses them.
        /// </summary>
        public Player(int port, string name)
        {
            Name = name;
            // Players share one seed, so differences between their runtimes come from the name and
            // the network, not from the random start.
            Runtime = new Runtime(seed: 11);
            Runtime.Log.AddSink(Log);
            var settings = new SettingsStore(null);
            settings.SetString(RoomServiceSettings.ServerAddressKey, $"127.0.0.1:{port}");
            settings.SetString(RoomServiceSettings.NickNameKey, name);
            Runtime.Services.Set(settings);
            GameContent.Register(Runtime);
            GameStartup.Install(Runtime, dir.Path);
        }

        public string Name { get; }

        public Runtime Runtime { get; }

        public MemoryLogSink Log { get; } = new();

        public IRoomService Rooms => Runtime.Services.Require<IRoomService>();

        /// <summary>
        /// Null while the active scene has no launcher; Race works the same way, so tests can wait
        /// for either to appear.
        /// </summary>
        public Launcher? Launcher => Runtime.FindComponent<Launcher>();

        public UIMultiOperations? Race => Runtime.FindComponent<UIMultiOperations>();

        public List<string> Lines() => Log.Lines.Select(l => l.Line).ToList();

        /// <summary>Starts the game offline as a player does, then presses the start screen's online button.</summary>
        public void OpenLobby()
        {
            Runtime.LoadSceneImmediately(PreLoadScene.SceneName);
            // Allows at most 120 frames, two seconds of game time. Only this player's runtime is
            // ticked and the server isn't polled, so the offline start must succeed without it.
            for (int i = 0; i < 120 && Runtime.ActiveSceneName != "New Level 1"; i++) Runtime.Tick(GameTestWorld.Dt);
            Assert.Equal("New Level 1", Runtime.ActiveSceneName);
            Runtime.Tick(GameTestWorld.Dt);
            Runtime.Find(Vaultline.Game.Screens.LevelScreens.MultiplayerButtonName)!.GetComponent<Engine.UI.UIButton>()!.Click();
            Runtime.Tick(GameTestWorld.Dt);
            Assert.Equal(MenuMultiScene.SceneName, Runtime.ActiveSceneName);
        }

        /// <summary>
        /// Returns a new list at each call, holding the entities tagged as players in this
        /// runtime's scene, so the count can be compared between runtimes.
        /// </summary>
        public List<Entity> Runners()
        {
            var found = new List<Entity>();
            Runtime.FindAllWithTag("Player", found);
            return found;
        }

        public void Dispose() => dir.Dispose();
    }
}
