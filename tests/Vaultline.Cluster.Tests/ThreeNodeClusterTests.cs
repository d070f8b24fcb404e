using System.Diagnostics;
using System.Numerics;
using Vaultline.Platform.Multiplayer;
using Vaultline.Server.Tests;

namespace Vaultline.Cluster.Tests;

/// <summary>
/// A real redis-server and three cluster nodes, each the game's own executable in a process of its own, with game
/// clients on different nodes, ticked by hand on the test thread.
/// </summary>
public sealed class ThreeNodeClusterTests : IDisposable
{
    private readonly List<NodeProcess> nodes = new();
    private readonly List<NetClient> clients = new();
    private readonly Dictionary<NetClient, TimedLog> clientLogs = new();
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    private RedisServer? redis;

    public ThreeNodeClusterTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    [ClusterFact]
    public void OneLobbyAcrossNodes_ARedirectedJoinRaces_AndAKilledNodeTakesOnlyItsOwnRooms()
    {
        redis = new RedisServer();
        var a = Node("A");
        var b = Node("B");
        var c = Node("C");
        foreach (var n in nodes) n.WaitJoined(90);

        // Everyone in a lobby somewhere; the rooms are made on three different nodes.
        var watchA = Lobby(a, "watchA");
        var watchB = Lobby(b, "watchB");
        var hostB = Lobby(b, "hostB");
        var guestA = Lobby(a, "guestA");
        var soloA = Lobby(a, "soloA");
        var hostC = Lobby(c, "hostC");
        var guestC = Lobby(c, "guestC");

        hostB.Client.CreateRoom("duel on B");
        Until(() => hostB.Client.InRoom, "hostB is in its room");
        soloA.Client.CreateRoom("solo on A");
        Until(() => soloA.Client.InRoom, "soloA is in its room");
        hostC.Client.CreateRoom("duel on C");
        Until(() => hostC.Client.InRoom, "hostC is in its room");
        guestC.Client.JoinRoom("duel on C");
        Until(() => guestC.Client.InRoom && hostC.Client.CurrentRoom!.PlayerCount == 2, "guestC joins on its own node");

        // One list, whichever node a client is connected to.
        string[] all = { "duel on B 1/2", "duel on C 2/2", "solo on A 1/2" };
        Until(() => Listed(watchA).SequenceEqual(all) && Listed(watchB).SequenceEqual(all), "both watchers list the three rooms");

        // A client of node A joins the room of node B: redirected, it races there.
        hostB.Client.LoadLevel("New Level Multi");
        Settle(0.1);
        guestA.Client.JoinRoom("duel on B");
        Until(() => guestA.Client.InRoom && guestA.Runtime.ActiveSceneName == "New Level Multi" && hostB.Client.CurrentRoom!.PlayerCount == 2,
            "guestA is in B's room and its level, and hostB sees it come");
        Assert.True(guestA.Log.Contains($":{b.Port}: reconnecting there"), "guestA was sent on to node B");
        Assert.Equal(new[] { "guestA" }, hostB.Client.CurrentRoom!.Players.Where(p => !p.IsLocal).Select(p => p.NickName));
        Until(() => Listed(watchA).Contains("duel on B 2/2"), "A's lobby sees B's room fill");

        hostB.Client.Instantiate(NetClient.RunnerTemplate, new Vector3(-2, 0, 0), Quaternion.Identity);
        guestA.Client.Instantiate(NetClient.RunnerTemplate, new Vector3(2, 0, 0), Quaternion.Identity);
        soloA.Client.LoadLevel("New Level Multi");
        Settle(0.1);
        soloA.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity);
        hostC.Client.LoadLevel("New Level Multi");
        Settle(0.1);
        hostC.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity);
        guestC.Client.Instantiate(NetClient.RunnerTemplate, Vector3.One, Quaternion.Identity);
        Until(() => Remote(hostB) > 20 && Remote(guestA) > 20 && Remote(hostC) > 20, "poses flow in the rooms of B and C");

        // Node C dies without a word.
        var callsBefore = new[] { hostB, guestA, soloA, watchA, watchB }.ToDictionary(x => x, x => x.Calls.Count);
        int hostBBefore = Remote(hostB), guestABefore = Remote(guestA);
        var killed = Stopwatch.StartNew();
        c.KillHard();

        string[] left = { "duel on B 2/2", "solo on A 1/2" };
        Until(() => Listed(watchA).SequenceEqual(left) && Listed(watchB).SequenceEqual(left), "C's room leaves every lobby", 40);
        double droppedAfter = killed.Elapsed.TotalSeconds;
        Assert.True(droppedAfter < 30, $"C's room left the lobby after {droppedAfter:0.0} s");
        Until(() => hostC.Calls.Contains("disconnected Timeout") && guestC.Calls.Contains("disconnected Timeout"), "C's players are told", 40);
        Assert.Equal("the room's server stopped answering: the room is gone", hostC.Client.DisconnectMessage);
        output.WriteLine($"after the kill of C: every lobby without its room in {droppedAfter:0.0} s, its players told in {killed.Elapsed.TotalSeconds:0.0} s");

        // The race on B went on throughout, and its clients heard of nothing.
        Settle(1.0);
        Assert.True(Remote(hostB) > hostBBefore + 100 && Remote(guestA) > guestABefore + 100,
            $"poses kept flowing on B: {hostBBefore}->{Remote(hostB)}, {guestABefore}->{Remote(guestA)}");
        foreach (var x in new[] { hostB, guestA, soloA })
        {
            Assert.True(x.Client.InRoom, $"{x.Client.NickName} is still in its room");
            var since = x.Calls.Skip(callsBefore[x]).ToList();
            Assert.DoesNotContain(since, s => s.StartsWith("disconnected", StringComparison.Ordinal) || s.StartsWith("away", StringComparison.Ordinal) || s.StartsWith("player left", StringComparison.Ordinal));
        }

        // The race on B ends like a race, both clients agreeing on the places.
        // The server places runners in the order their reports reach it: the second report waits until the first
        // one's place is out, so a slow send on a loaded machine cannot swap them.
        guestA.Client.ReportFinish(40.5f);
        Until(() => hostB.Recorder.LastResult.Count == 1 && guestA.Recorder.LastResult.Count == 1, "both see the first place");
        hostB.Client.ReportFinish(41f);
        Until(() => hostB.Recorder.LastResult.Count == 2 && guestA.Recorder.LastResult.Count == 2, "both see both places");
        var expected = new[] { ("guestA", 1), ("hostB", 2) };
        Assert.Equal(expected, hostB.Client.RaceResult.Select(p => (p.NickName, p.Place)));
        Assert.Equal(expected, guestA.Client.RaceResult.Select(p => (p.NickName, p.Place)));

        // A new room still finds a live node, and the survivors' lobbies hear of it.
        var late = Lobby(a, "late");
        late.Client.CreateRoom("after the loss");
        Until(() => late.Client.InRoom && Listed(watchB).Contains("after the loss 1/2"), "a room made after the loss is listed on B");

        // The operator's view: the two live nodes, their rooms and players.
        var status = RunStatus();
        Assert.Contains("2 nodes active", status);
        Assert.Contains("3 rooms, 4 players", status);
        Assert.Contains($"node 127.0.0.1:{a.Port}  rooms 2/1000  players 2", status);
        Assert.Contains($"node 127.0.0.1:{b.Port}  rooms 1/1000  players 2", status);
        Assert.DoesNotContain($":{c.Port}", status);

        // Each node's figures line counts its rooms and players and the cluster's nodes.
        Assert.Matches(@"clients \d+, rooms \d+, .*, players \d+, cluster nodes [23]$", a.Lines().Last(l => l.Contains("cluster nodes", StringComparison.Ordinal)));

        // A clean stop of B drains it: its race plays on, new rooms go to A, and B leaves once its race is over.
        b.Terminate();
        b.WaitFor("draining", 10);
        Settle(2.5); // the directory hears of the drain with B's next update
        var drainCreate = Lobby(b, "drainCreate");
        drainCreate.Client.CreateRoom("while B drains");
        Until(() => drainCreate.Client.InRoom, "a room asked of a draining node is made elsewhere");
        Assert.True(drainCreate.Log.Contains($":{a.Port}: reconnecting there"), "the new room went to node A");
        int poses = Remote(guestA);
        Settle(1.0);
        Assert.True(Remote(guestA) > poses + 5 && !b.HasExited, $"the race on B goes on while B drains: {poses}->{Remote(guestA)}; {b.Tail()}");
        hostB.Client.LeaveRoom();
        guestA.Client.LeaveRoom();
        Assert.Equal(0, b.WaitForExit(30));
        Assert.True(b.Said("drained: no races left"), b.Tail());
        Until(() => !Listed(watchA).Any(r => r.StartsWith("duel on B", StringComparison.Ordinal)), "B's room leaves A's lobby");
    }

    [ClusterFact]
    public void APlayerBackThroughAnotherNodeRejoins_LosingTheDirectorysNodeLosesNoLobby_AndADrainLimitEndsTheRacesLeft()
    {
        redis = new RedisServer();
        var a = Node("A", "--drain-seconds", "3");
        var b = Node("B", "--drain-seconds", "3");
        var c = Node("C", "--drain-seconds", "3");
        foreach (var n in nodes) n.WaitJoined(90);

        // The runner reaches the cluster through a front, as behind a load balancer, which first sends it to A.
        using var front = new LossyLink(a.Port, 0, latencyMs: 0);
        var runner = Lobby(front.Port, "front", "runner");
        runner.Client.CreateRoom("kept on A");
        Until(() => runner.Client.InRoom, "the runner is in its room");
        runner.Client.LoadLevel("New Level Multi");
        Settle(0.1);
        var rival = Lobby(a, "rival");
        rival.Client.JoinRoom("kept on A");
        Until(() => rival.Client.InRoom && rival.Runtime.ActiveSceneName == "New Level Multi" && runner.Client.CurrentRoom!.PlayerCount == 2, "the rival is in the runner's room");
        var runnerEntity = runner.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity)!;
        rival.Client.Instantiate(NetClient.RunnerTemplate, Vector3.One, Quaternion.Identity);
        Until(() => Remote(rival) > 10 && Remote(runner) > 10, "poses flow between the runner and the rival");

        // The runner's link drops; when it comes back, the front sends it to B, which does not hold the room.
        front.Blackout = true;
        Until(() => runner.Client.IsRejoining && rival.Calls.Contains("away runner"), "the runner lost its link and A keeps its place");
        front.ServerPort = b.Port;
        front.Blackout = false;
        Until(() => rival.Calls.Contains("back runner") && runner.Client.InRoom && !runner.Client.IsRejoining, "the runner is back in its room on A");
        Assert.True(runner.Log.Contains($"127.0.0.1:{a.Port}: rejoining there"), "B sent the runner on to A");
        Assert.True(b.Said("came back to a node that does not keep its place"), b.Tail());
        Assert.DoesNotContain(runner.Calls.Concat(rival.Calls), x => x.StartsWith("disconnected", StringComparison.Ordinal) || x.StartsWith("player left", StringComparison.Ordinal));
        Assert.True(runnerEntity.IsAlive);
        int rivalHeard = Remote(rival);
        Until(() => Remote(rival) > rivalHeard + 20, "the runner's poses reach the rival again");

        // A race on every node, and a watcher in every node's lobby.
        var roomNode = new Dictionary<string, NodeProcess> { ["kept on A"] = a };
        var racers = new Dictionary<NodeProcess, NetClient[]> { [a] = new[] { runner, rival } };
        foreach (var n in new[] { b, c })
        {
            string room = $"duel on {n.Name}";
            var host = Lobby(n, "host" + n.Name);
            host.Client.CreateRoom(room);
            Until(() => host.Client.InRoom, $"host{n.Name} is in its room");
            host.Client.LoadLevel("New Level Multi");
            Settle(0.1);
            var guest = Lobby(n, "guest" + n.Name);
            guest.Client.JoinRoom(room);
            Until(() => guest.Runtime.ActiveSceneName == "New Level Multi" && host.Client.CurrentRoom!.PlayerCount == 2, $"guest{n.Name} is in");
            host.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity);
            guest.Client.Instantiate(NetClient.RunnerTemplate, Vector3.One, Quaternion.Identity);
            roomNode[room] = n;
            racers[n] = new[] { host, guest };
        }
        var watchers = nodes.ToDictionary(n => n, n => Lobby(n, "watch" + n.Name));
        string[] every = roomNode.Keys.Select(r => r + " 2/2").Order(StringComparer.Ordinal).ToArray();
        Until(() => watchers.Values.All(w => Listed(w).SequenceEqual(every)), "every lobby lists the three races");

        // Kill the node whose silo holds the room directory.
        var holder = DirectoryHolder();
        var survivors = nodes.Where(n => n != holder).ToArray();
        var calls = clients.ToDictionary(x => x, x => x.Calls.Count);
        var killed = Stopwatch.StartNew();
        holder.KillHard();
        string[] left = roomNode.Where(r => r.Value != holder).Select(r => r.Key + " 2/2").Order(StringComparer.Ordinal).ToArray();
        Until(() => survivors.All(n => Listed(watchers[n]).SequenceEqual(left)), $"the survivors' lobbies list their own races and no more, after node {holder.Name} held the directory", 45);
        double whole = killed.Elapsed.TotalSeconds;
        Assert.True(whole < 30, $"the lobby was whole again after {whole:0.0} s");
        output.WriteLine($"node {holder.Name} held the directory: the survivors' lobbies were whole again {whole:0.0} s after its kill");

        // Nothing reached the survivors' players, and their races go on.
        var survivingRacers = survivors.SelectMany(n => racers[n]).ToArray();
        var heard = survivingRacers.ToDictionary(x => x, Remote);
        Until(() => survivingRacers.All(x => Remote(x) > heard[x] + 20), "the survivors' races go on");
        foreach (var x in survivingRacers.Concat(survivors.Select(n => watchers[n])))
            Assert.DoesNotContain(x.Calls.Skip(calls[x]), e => e.StartsWith("disconnected", StringComparison.Ordinal) || e.StartsWith("away", StringComparison.Ordinal) || e.StartsWith("player left", StringComparison.Ordinal));

        // New rooms are made and joined across nodes through the directory's new home.
        var maker = Lobby(survivors[0], "maker");
        maker.Client.CreateRoom("after the directory moved");
        Until(() => maker.Client.InRoom && Listed(watchers[survivors[1]]).Contains("after the directory moved 1/2"), "a new room is listed on the other survivor");
        var joiner = Lobby(survivors[1], "joiner");
        joiner.Client.JoinRoom("after the directory moved");
        Until(() => joiner.Client.InRoom && maker.Client.CurrentRoom!.PlayerCount == 2, "a player of the other survivor joins it");
        Assert.True(joiner.Log.Contains($":{survivors[0].Port}: reconnecting there"), "the joiner was sent on to the room's node");

        // A clean stop whose races outlast the drain limit: their players are told why, and the node leaves.
        var stopping = survivors[0];
        var other = survivors[1];
        stopping.Terminate();
        stopping.WaitFor("draining", 20);
        var stoppingRacers = racers[stopping];
        Until(() => stoppingRacers.All(x => x.Calls.Contains("disconnected DisconnectByServer")), "the players of the stopping node's race are told", 40);
        Assert.Matches(@"drain limit reached: closing \d+ rooms", string.Join("\n", stopping.Lines()));
        foreach (var x in stoppingRacers) Assert.Equal(ClusterCommand.DrainLimitReason, x.Client.DisconnectMessage);
        Until(() => watchers[stopping].Calls.Contains("disconnected DisconnectByServer"), "the stopping node's lobby is told");
        Assert.Equal("the server is shutting down", watchers[stopping].Client.DisconnectMessage);
        Assert.Equal(0, stopping.WaitForExit(30));
        Assert.True(stopping.Said("left the cluster"), stopping.Tail());
        Until(() => Listed(watchers[other]).SequenceEqual(roomNode.Where(r => r.Value == other).Select(r => r.Key + " 2/2")), "the stopped node's rooms leave the last lobby");
        var lastRace = racers[other];
        int lastHeard = Remote(lastRace[0]);
        Until(() => Remote(lastRace[0]) > lastHeard + 20 && lastRace.All(x => x.Client.InRoom), "the last node's race goes on");
    }

    /// <summary>The node whose silo holds the room directory, as the operator's status tells it.</summary>
    private NodeProcess DirectoryHolder()
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var m = System.Text.RegularExpressions.Regex.Match(RunStatus(), @"room directory on node 127\.0\.0\.1:(\d+)");
            if (m.Success) return nodes.Single(n => n.Port == int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            if (sw.Elapsed.TotalSeconds > 60) Assert.Fail("the status never named the directory's node");
        }
    }

    private string RunStatus()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { NodeProcess.GameDll(), "server", "--status", "--cluster", redis!.Url }) psi.ArgumentList.Add(arg);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // The clients keep racing while the status is asked for.
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.Elapsed.TotalSeconds < 60)
        {
            Pump();
            Thread.Sleep(2);
        }
        Assert.True(p.HasExited, "the status command ends");
        Assert.True(p.ExitCode == 0, $"status failed: {errors.Result}");
        return output.Result;
    }

    private NodeProcess Node(string name, params string[] extra)
    {
        var n = new NodeProcess(name, redis!.Url, extra);
        nodes.Add(n);
        return n;
    }

    private NetClient Lobby(NodeProcess node, string nick) => Lobby(node.Port, "node " + node.Name, nick);

    private NetClient Lobby(int port, string where, string nick)
    {
        // The nodes' own patience with a silent link: a client that gave up sooner would read every stall of a loaded
        // machine as a lost link, and a runner coming back would spend its time to rejoin waiting for its node to notice.
        var c = new NetClient(port, nick) { Client = { DisconnectTimeoutMs = new Vaultline.Server.ServerOptions().DisconnectTimeoutMs } };
        var timed = new TimedLog();
        c.Runtime.Log.AddSink(timed);
        clientLogs[c] = timed;
        clients.Add(c);
        Assert.True(c.Client.ConnectUsingSettings());
        Until(() => c.Client.IsConnectedAndReady, $"{nick} connects to {where}");
        Assert.True(c.Client.JoinLobby());
        Until(() => c.Client.InLobby && c.Calls.Contains("lobby"), $"{nick} joins the lobby of {where}");
        return c;
    }

    private static List<string> Listed(NetClient c) =>
        c.Recorder.LastList.Select(r => $"{r.Name} {r.PlayerCount}/{r.MaxPlayers}").Order(StringComparer.Ordinal).ToList();

    /// <summary>Poses this client got from the other runner of its room.</summary>
    private static int Remote(NetClient c) =>
        c.Views().Where(v => !v.IsMine).Sum(v => v.Entity.GetComponent<NetworkStateSync>()?.ReceivedCount ?? 0);

    private void Pump()
    {
        foreach (var c in clients) c.Tick();
    }

    private void Until(Func<bool> done, string what, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out waiting until {what}; nodes: {string.Join(" || ", nodes.Select(n => n.Tail()))}");
            Pump();
            Thread.Sleep(2);
        }
        Pump();
    }

    private void Settle(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Pump();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        // What every client and node said, for the reader of a failed run (shown with the test's output).
        foreach (var c in clients)
        {
            output.WriteLine($"--- client {c.Client.NickName}: {string.Join(", ", c.Calls)}");
            foreach (var line in clientLogs[c].Lines) output.WriteLine("  " + line);
        }
        foreach (var n in nodes)
        {
            output.WriteLine($"--- node {n.Name} (port {n.Port})");
            foreach (var line in n.Lines()) output.WriteLine("  " + line);
        }
        foreach (var c in clients) c.Client.Disconnect();
        foreach (var n in nodes) n.Dispose();
        redis?.Dispose();
    }

    /// <summary>A client's log lines with the time they were written, to set beside the nodes' own.</summary>
    private sealed class TimedLog : Vaultline.Engine.Core.ILogSink
    {
        public List<string> Lines { get; } = new();

        public void Write(Vaultline.Engine.Core.LogLevel level, string line) => Lines.Add($"{DateTime.UtcNow:HH:mm:ss.fff} {line}");
    }
}
