using Vaultline.Platform.Multiplayer;

namespace Vaultline.Cluster.Tests;

/// <summary>
/// The directory and room grains' rules, called directly (they need nothing of the Orleans runtime for these):
/// where new rooms go, what the lobby lists, seats held for redirected players, nodes that go silent, tickets.
/// </summary>
public sealed class DirectoryTests
{
    private DateTime now = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private RoomDirectoryGrain Directory() => new() { Clock = () => now };

    private static NodeUpdate Node(string id, int rooms = 0, int maxRooms = 10, bool draining = false, bool full = true, params RoomChange[] changes) =>
        new(new NodeStatus(id, "10.0.0." + id[^1], 27850, maxRooms, rooms, 0, 0, draining), changes, full);

    private static RoomChange Open(string name, byte players = 1) => new(name, players, 2, players < 2, false);

    private static async Task<List<string>> Listed(RoomDirectoryGrain d) =>
        (await d.List(0)).Rooms!.Select(r => $"{r.Name}@{r.NodeId} {r.Players}/{r.MaxPlayers}").ToList();

    public static TheoryData<string, int, int, bool, bool, string> Placements => new()
    {
        // asking node n1 (rooms, draining), other node n2 (rooms, draining) -> chosen node or the refusal
        { "the asking node while it has room", 3, 9, false, false, "n1" },
        { "the other node when the asking one is full", 10, 9, false, false, "n2" },
        { "never a draining node", 0, 0, true, false, "n2" },
        { "nowhere when every node is full or draining", 10, 0, false, true, nameof(RoomErrorCode.ServerFull) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public async Task ANewRoomGoesToANodeWithRoomToSpare(string why, int rooms1, int rooms2, bool draining1, bool draining2, string expected)
    {
        var d = Directory();
        await d.Update(Node("n1", rooms1, draining: draining1));
        await d.Update(Node("n2", rooms2, draining: draining2));
        var p = await d.Place("r", 2, "n1");
        Assert.True((p.Ok ? p.NodeId : ((RoomErrorCode)p.Code).ToString()) == expected, why);
    }

    [Fact]
    public async Task PlacedRoomsCountAgainstTheirNode_BeforeItOpensThem()
    {
        var d = Directory();
        await d.Update(Node("n1", rooms: 8));
        await d.Update(Node("n2", rooms: 9));
        Assert.Equal("n1", (await d.Place("a", 2, "n1")).NodeId);
        Assert.Equal("n1", (await d.Place("b", 2, "n1")).NodeId);
        // n1 reported 8 rooms and two more are on their way: the third goes to n2.
        Assert.Equal("n2", (await d.Place("c", 2, "n1")).NodeId);
    }

    [Fact]
    public async Task ARoomNameIsTakenAcrossTheCluster_AndAnEmptyOneIsMadeUp()
    {
        var d = Directory();
        await d.Update(Node("n1", full: true, changes: Open("duel")));
        await d.Update(Node("n2"));
        var taken = await d.Place("duel", 2, "n2");
        Assert.Equal(RoomErrorCode.RoomNameTaken, (RoomErrorCode)taken.Code);

        var placed = await d.Place("fresh", 2, "n2");
        Assert.True(placed.Ok);
        Assert.Equal(RoomErrorCode.RoomNameTaken, (RoomErrorCode)(await d.Place("fresh", 2, "n1")).Code); // placed, not yet open

        var a = await d.Place("", 2, "n1");
        var b = await d.Place("", 2, "n1");
        Assert.StartsWith("Room ", a.RoomName, StringComparison.Ordinal);
        Assert.NotEqual(a.RoomName, b.RoomName);
    }

    [Fact]
    public async Task TheListHoldsOpenedRoomsOfEveryNode_InTheOrderTheyOpened_AndAFullUpdateDropsClosedOnes()
    {
        var d = Directory();
        await d.Update(Node("n1", full: false, changes: Open("first")));
        await d.Update(Node("n2", full: false, changes: Open("second")));
        await d.Update(Node("n1", full: false, changes: Open("third")));
        await d.Place("placed only", 2, "n1");
        Assert.Equal(new[] { "first@n1 1/2", "second@n2 1/2", "third@n1 1/2" }, await Listed(d));

        await d.Update(Node("n1", full: false, changes: new RoomChange("first", 0, 2, false, Closed: true)));
        // n1's close of 'third' was lost; its next full update says what it holds.
        await d.Update(Node("n1", full: true, changes: Open("fourth")));
        Assert.Equal(new[] { "second@n2 1/2", "fourth@n1 1/2" }, await Listed(d));

        var unchanged = await d.List((await d.List(0)).Version);
        Assert.Null(unchanged.Rooms);
    }

    [Fact]
    public async Task AJoinHoldsASeat_SoTwoRedirectedPlayersAreNotSentToOneLastPlace()
    {
        var d = Directory();
        await d.Update(Node("n1", full: true, changes: Open("duel")));
        await d.Update(Node("n2"));
        Assert.Equal(RoomErrorCode.RoomDoesNotExist, (RoomErrorCode)(await d.Find("nope", "ada")).Code);
        var first = await d.Find("duel", "ada");
        Assert.True(first.Ok);
        Assert.Equal(("n1", "10.0.0.1", 27850), (first.NodeId, first.Address, first.Port));
        Assert.Equal(RoomErrorCode.RoomFull, (RoomErrorCode)(await d.Find("duel", "bo")).Code);
        Assert.Equal(RoomErrorCode.NoRandomMatchFound, (RoomErrorCode)(await d.FindOpen("n2", "bo")).Code);
        Assert.True((await d.Find("duel", "ada")).Ok); // asking again is no second seat

        now += RoomDirectoryGrain.HoldTime + TimeSpan.FromSeconds(1); // the player never came
        await d.Update(Node("n1", full: true, changes: Open("duel")));
        Assert.True((await d.Find("duel", "bo")).Ok);
    }

    [Fact]
    public async Task OnePlayerHoldsOneSeatAtMost_SoAskingOverAndOverFillsNoRooms()
    {
        var d = Directory();
        await d.Update(Node("n1", full: true, changes: new[] { Open("a"), Open("b"), Open("c") }));
        await d.Update(Node("n2"));
        for (int i = 0; i < 5; i++) Assert.True((await d.FindOpen("n2", "greedy")).Ok);
        var seen = new HashSet<string>();
        for (int i = 0; i < 2; i++) seen.Add((await d.FindOpen("n2", "player " + i)).RoomName);
        Assert.Equal(2, seen.Count); // two of the three rooms were still open to others
    }

    [Fact]
    public async Task JoinRandom_TakesTheOldestOpenRoomOfAnotherNode()
    {
        var d = Directory();
        await d.Update(Node("n1", full: false, changes: Open("mine")));
        await d.Update(Node("n2", full: false, changes: new[] { Open("full", 2), Open("older"), Open("newer") }));
        var p = await d.FindOpen("n1", "ada");
        Assert.Equal(("older", "n2"), (p.RoomName, p.NodeId));
    }

    [Fact]
    public async Task AGoneOrSilentNodesRoomsLeaveTheList_AndNoRoomIsPlacedThere()
    {
        var d = Directory();
        await d.Update(Node("n1", full: true, changes: Open("a")));
        await d.Update(Node("n2", full: true, changes: Open("b")));
        await d.Update(Node("n3", full: true, changes: Open("c")));

        await d.DropNode("n3");
        Assert.Equal(new[] { "a@n1 1/2", "b@n2 1/2" }, await Listed(d));

        now += RoomDirectoryGrain.NodeSilence - TimeSpan.FromSeconds(2);
        await d.Update(Node("n1", full: true, changes: Open("a")));
        now += TimeSpan.FromSeconds(3); // n2 has been silent past the limit, n1 has not
        Assert.Equal(new[] { "a@n1 1/2" }, await Listed(d));
        Assert.Equal("n1", (await d.Place("new", 2, "n2")).NodeId);
        Assert.Equal("n1", Assert.Single((await d.Status()).Nodes).NodeId);
    }

    [Fact]
    public async Task ADirectoryActivatedAnew_NeverTakesAVersionOfTheOldOneForItsOwn_AndLetsLobbiesKeepTheirListUntilEveryNodeSentItsRooms()
    {
        // The old activation went through as many versions as the new one will have when first asked.
        var old = Directory();
        await old.Update(Node("n1", changes: Open("a")));
        await old.Update(Node("n1", full: false, changes: Open("x")));
        await old.Update(Node("n1", full: false, changes: new RoomChange("x", 0, 2, false, Closed: true)));
        long known = (await old.List(0)).Version;

        // Its node died; the directory starts again elsewhere and the nodes send their rooms one by one.
        now += TimeSpan.FromSeconds(20);
        var fresh = Directory();
        await fresh.Update(Node("n1", changes: Open("a")));
        Assert.Null((await fresh.List(known)).Rooms); // half a list would empty the lobbies for a moment
        await fresh.Update(Node("n2", changes: Open("b")));
        Assert.Null((await fresh.List(known)).Rooms);

        now += RoomDirectoryGrain.WarmUp;
        var whole = await fresh.List(known);
        Assert.Equal(new[] { "a@n1", "b@n2" }, whole.Rooms!.Select(r => $"{r.Name}@{r.NodeId}"));
        Assert.Null((await fresh.List(whole.Version)).Rooms);
        // A node that never had a list gets one at once, warm-up or not.
        Assert.NotNull((await Directory().List(0)).Rooms);
    }

    [Fact]
    public async Task ATicketLetsInItsOwnPlayerOnce_AtTheNodeItNames_WhileItIsFresh()
    {
        var room = new RoomGrain { Clock = () => now };
        var grant = new TicketGrant("duel", "ada", "10.1.1.1", "n2", false, 0, 12);
        var t = await room.IssueTicket(grant);
        Assert.NotEqual(new TicketBits(0, 0), t);

        Assert.Null(await room.Redeem(new TicketBits(t.High, t.Low ^ 1), "ada", "10.1.1.1", "n2")); // a guess
        Assert.Equal(grant, await room.Redeem(t, "ada", "10.1.1.1", "n2"));
        Assert.Null(await room.Redeem(t, "ada", "10.1.1.1", "n2")); // once only

        foreach (var (nick, address, node) in new[] { ("bo", "10.1.1.1", "n2"), ("ada", "10.9.9.9", "n2"), ("ada", "10.1.1.1", "n3") })
        {
            var other = await room.IssueTicket(grant);
            Assert.Null(await room.Redeem(other, nick, address, node));
            Assert.Null(await room.Redeem(other, "ada", "10.1.1.1", "n2")); // shown by the wrong holder, it is spent
        }

        var late = await room.IssueTicket(grant);
        now += RoomGrain.TicketLife + TimeSpan.FromSeconds(1);
        Assert.Null(await room.Redeem(late, "ada", "10.1.1.1", "n2"));
    }
}
