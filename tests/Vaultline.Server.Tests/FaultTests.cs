using System.Numerics;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Server.Tests;

/// <summary>Races over a lossy, slow link of our own, and links that drop for a while.</summary>
public sealed class FaultTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(0.20)]
    public void OverALossySlowLink_ARaceCompletes_AndReliableMessagesKeepTheirOrder(double loss)
    {
        // LiteNetLib's usual five seconds of silence before a link counts as lost: at 20 % loss on a busy machine the
        // tests' short timeout would drop links that are merely slow.
        using var rig = new LoopbackRig(new ServerOptions { Port = 0, DisconnectTimeoutMs = 5000, Log = _ => { } });
        using var link = new LossyLink(rig.Port, loss, latencyMs: 100, seed: 7);
        rig.ClientPort = link.Port;
        rig.ClientTimeoutMs = 5000;
        var (a, b) = LobbyAndRoomTests.TwoInLevel(rig);

        // A runner each, then ten entities in one burst: reliable and ordered, they must appear on b in the order a made them.
        var runnerA = a.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        var runnerB = b.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity)!;
        var made = new List<int> { runnerA.ViewId };
        for (int i = 0; i < 10; i++)
            made.Add(a.Client.Instantiate(NetClient.MarkerTemplate, new Vector3(i, 0, 0), Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        rig.Until(() => b.Views().Count == 12 && a.Views().Count == 12, "every entity reaches the other side", seconds: 40);
        var arrived = b.Views().Where(v => !v.IsMine).Select(v => v.ViewId).ToList();
        Assert.Equal(made, arrived);

        // Both runners move for a while; each side's copy of the other keeps receiving poses.
        var copyOfB = a.Views().Single(v => !v.IsMine && v.ViewId == runnerB.GetComponent<NetworkView>()!.ViewId).Entity.GetComponent<NetworkStateSync>()!;
        var copyOfA = b.Views().Single(v => v.ViewId == runnerA.ViewId).Entity.GetComponent<NetworkStateSync>()!;
        // Poses go out on frames, paced by the wall clock: the runners move for 1.5 s and at least 90 frames, so a
        // loaded machine that runs few frames a second still sends its share.
        int fromA = copyOfA.ReceivedCount, fromB = copyOfB.ReceivedCount;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int frames = 0; sw.Elapsed.TotalSeconds < 1.5 || frames < 90; frames++)
        {
            float z = (float)sw.Elapsed.TotalSeconds * 10f;
            runnerA.Transform.Position = new Vector3(0, 0, z);
            runnerB.Transform.Position = new Vector3(2, 0, z);
            rig.Pump();
            Thread.Sleep(2);
        }
        rig.Settle(0.4);
        // At most the send rate's poses over that time and the 0.2 s of those already on the way (the proxy delays
        // each hop by 100 ms); some are lost on the way, so only a floor is asked of what arrives.
        int most = (int)(copyOfA.SendRate * (sw.Elapsed.TotalSeconds + 0.3)) + 2;
        Assert.InRange(copyOfA.ReceivedCount - fromA, 5, most);
        Assert.InRange(copyOfB.ReceivedCount - fromB, 5, most);
        Assert.True(copyOfA.Transform.Position.Z > 5f, $"a's copy on b stands at z {copyOfA.Transform.Position.Z}");

        // The server orders finishes as they reach it; a lost report is resent later, so a waits for b's to land.
        b.Client.ReportFinish(20f);
        rig.Until(() => a.Client.RaceResult.Count == 1, "b's finish reaches the server and comes back", seconds: 40);
        a.Client.ReportFinish(21f);
        rig.Until(() => a.Client.RaceResult.Count == 2 && b.Client.RaceResult.Count == 2, "both hear both finishes", seconds: 40);
        Assert.Equal(a.Client.RaceResult, b.Client.RaceResult);
        Assert.Equal("b", a.Client.RaceResult[0].NickName);
        if (loss > 0) Assert.True(link.Dropped > 0);
    }

    [Fact]
    public void AClientThatDropsForAFewSeconds_TakesBackItsPlaceAndItsRunner()
    {
        using var rig = new LoopbackRig();
        var (a, b, link, runnerB) = BehindALink(rig);
        using var linkScope = link;
        int actorB = b.Client.LocalPlayer.ActorNumber;

        link.Blackout = true;
        rig.Until(() => a.Calls.Contains("away b") && b.Client.IsRejoining, "the server keeps b's place while b tries to come back", seconds: 10);
        Assert.Single(a.Views());
        link.Blackout = false;
        rig.Until(() => a.Calls.Contains("back b") && !b.Client.IsRejoining, "b is back", seconds: 12);

        Assert.True(a.Client.InRoom && b.Client.InRoom);
        Assert.Equal(actorB, b.Client.LocalPlayer.ActorNumber);
        Assert.DoesNotContain(a.Calls.Concat(b.Calls), c => c.StartsWith("disconnected", StringComparison.Ordinal) || c.StartsWith("player left", StringComparison.Ordinal));
        Assert.Single(a.Views());
        Assert.True(runnerB.IsAlive);
        var copy = a.Views()[0].Entity.GetComponent<NetworkStateSync>()!;
        int before = copy.ReceivedCount;
        rig.Until(() => copy.ReceivedCount > before, "b's poses flow again");
    }

    [Fact]
    public void AFinishCrossedWhileTheLinkIsDown_IsPlacedOnceTheRunnerIsBack()
    {
        using var rig = new LoopbackRig();
        var (a, b, link, _) = BehindALink(rig);
        using var linkScope = link;

        link.Blackout = true;
        rig.Until(() => a.Calls.Contains("away b") && b.Client.IsRejoining, "b is away and trying to come back", seconds: 10);
        Assert.True(b.Client.ReportFinish(31.5f));
        link.Blackout = false;
        rig.Until(() => a.Calls.Contains("back b") && !b.Client.IsRejoining, "b is back", seconds: 12);
        rig.Until(() => a.Client.RaceResult.Count == 1 && b.Client.RaceResult.Count == 1, "both hear b's finish");

        Assert.Equal(("b", 1, 31.5f), (a.Client.RaceResult[0].NickName, a.Client.RaceResult[0].Place, a.Client.RaceResult[0].RaceTime));
        Assert.Equal(a.Client.RaceResult, b.Client.RaceResult);
    }

    /// <summary>
    /// The two ends of a link stop waiting after different silences, so one may give the link up while the other
    /// still holds it. When the link comes back, the client must take back its kept place either way.
    /// </summary>
    [Theory]
    [InlineData(1500, 6000, true)] // the server gives up first: the client's next packets find no link there
    [InlineData(6000, 1500, false)] // the client gives up first and connects again from the same address
    public void ALinkGivenUpAtOneEndOnly_StillGivesThePlayerItsPlaceBack(int serverTimeoutMs, int clientTimeoutMs, bool serverFirst)
    {
        using var rig = new LoopbackRig(new ServerOptions { Port = 0, DisconnectTimeoutMs = serverTimeoutMs, Log = _ => { } }) { ClientTimeoutMs = clientTimeoutMs };
        var (a, b, link, runnerB) = BehindALink(rig);
        using var linkScope = link;
        int actorB = b.Client.LocalPlayer.ActorNumber;

        link.Blackout = true;
        if (serverFirst) rig.Until(() => a.Calls.Contains("away b"), "the server gives b's link up", seconds: 10);
        else rig.Until(() => b.Client.IsRejoining, "b gives its link up", seconds: 10);
        Assert.True(serverFirst ? !b.Client.IsRejoining : !a.Calls.Contains("away b"), "the other end still holds the link");
        link.Blackout = false;
        rig.Until(() => a.Calls.Contains("back b") && b.Client.InRoom && !b.Client.IsRejoining, "b is back in its place", seconds: 15);

        Assert.Equal(actorB, b.Client.LocalPlayer.ActorNumber);
        Assert.DoesNotContain(a.Calls.Concat(b.Calls), c => c.StartsWith("disconnected", StringComparison.Ordinal) || c.StartsWith("player left", StringComparison.Ordinal));
        Assert.True(runnerB.IsAlive);
        var copy = a.Views().Single().Entity.GetComponent<NetworkStateSync>()!;
        int before = copy.ReceivedCount;
        rig.Until(() => copy.ReceivedCount > before, "b's poses flow again");
    }

    [Fact]
    public void AClientGoneLongerThanTheGrace_LosesItsPlace_AndItsRunnerGoesFromTheOther()
    {
        using var rig = new LoopbackRig(new ServerOptions { Port = 0, DisconnectTimeoutMs = 1500, RejoinGraceSeconds = 1, Log = _ => { } });
        var (a, b, link, _) = BehindALink(rig);
        using var linkScope = link;

        link.Blackout = true;
        rig.Until(() => a.Calls.Contains("player left b"), "the server gives b's place up", seconds: 10);
        Assert.Empty(a.Views());
        Assert.True(a.Client.IsMasterClient);
        link.Blackout = false;
        rig.Until(() => b.Calls.Any(c => c.StartsWith("disconnected", StringComparison.Ordinal)), "b is told its place is gone", seconds: 15);
        Assert.False(b.Client.InRoom);
        Assert.Contains("too long", b.Client.DisconnectMessage);
    }

    /// <summary>
    /// a in a room's level and b joined to it through a link of our own, which the test can black out; b's runner
    /// made and held on a's side.
    /// </summary>
    private static (NetClient A, NetClient B, LossyLink Link, Engine.Core.Entity RunnerB) BehindALink(LoopbackRig rig)
    {
        var a = rig.Lobby("a");
        var link = new LossyLink(rig.Port, 0, latencyMs: 0);
        rig.ClientPort = link.Port;
        var b = rig.Lobby("b");
        a.Client.CreateRoom("r");
        rig.Until(() => a.Client.InRoom, "a is in");
        a.Client.LoadLevel("New Level Multi");
        rig.Settle(0.05);
        b.Client.JoinRoom("r");
        rig.Until(() => b.Runtime.ActiveSceneName == "New Level Multi", "b is in");
        var runnerB = b.Client.Instantiate(NetClient.RunnerTemplate, Vector3.Zero, Quaternion.Identity)!;
        rig.Until(() => a.Views().Count == 1, "a holds b's runner");
        return (a, b, link, runnerB);
    }
}
