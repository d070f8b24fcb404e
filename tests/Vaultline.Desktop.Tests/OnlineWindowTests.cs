using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Vaultline.Engine.Core;
using Vaultline.Game.Profile;
using Vaultline.Game.Settings;
using Vaultline.Platform.Multiplayer;
using Xunit.Abstractions;

using static Vaultline.Desktop.Tests.XTools;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// Two game windows on one machine race each other: the first opens the online lobby, which finds no room server
/// and starts one in that window, and creates a room; the second opens the lobby and joins the room from its list.
/// Both load the multiplayer level, count down and race, and a capture of each window shows the other player's
/// runner by its name label. Then the second player leaves with Escape, to the lobby and on home.
/// </summary>
/// <remarks>
/// Each window has an X display of its own, so no other test's window covers it and the X pointer of one never
/// lands in the other. The clicks go through the X server as a person's would, each when the window's log says the
/// button is on view, and both windows run on their own clocks: a scripted window plays fixed frames, and two of
/// them drawing at different rates on a busy machine drift apart until neither runner is in the other's view.
/// </remarks>
[Collection(WindowRaces.Name)]
public sealed partial class OnlineWindowTests : IDisposable
{
    // Window pixels of the 576 × 1024 window: the start screen's ONLINE button, the lobby's CREATE button and the
    // first entry of the room list.
    private static readonly (int X, int Y) Online = (469, 890), Create = (165, 698), FirstRoom = (288, 268);

    // Bounded, but long enough for two software-rendered windows beside a whole test run.
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    private readonly string dir = DataDirectory.CreateTemporary();
    private readonly ITestOutputHelper output;

    public OnlineWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void TwoWindows_MeetInTheLobby_EachSeesTheOthersRunnerRacing_AndEscapeLeaves()
    {
        Assert.True(VirtualDisplay.FindOnPath("xdotool") != null, "xdotool is needed to drive the windows");
        Assert.True(VirtualDisplay.FindOnPath("import") != null, "ImageMagick's import is needed to look at the windows");
        using var displayA = VirtualDisplay.StartPrivate();
        using var displayB = VirtualDisplay.StartPrivate();
        Assert.True(displayA != null && displayB != null, VirtualDisplay.SkipReason);
        int port = FreePort();

        using var a = WindowSession.OnDisplay(displayA.Name, "--window", "576x1024", "--trace-runner", "--data-dir", Folder("a", port, "ShirtPinkSolid", "ShortsNavySolid"));
        using var b = WindowSession.OnDisplay(displayB.Name, "--window", "576x1024", "--trace-runner", "--data-dir", Folder("b", port, "ShirtYellowChecks", "ShortsRedSolid"));
        string Logs() => "\nwindow a:\n" + a.Output + "\nwindow b:\n" + b.Output;

        // The first window into the lobby finds nothing at the port and serves the room itself.
        string windowA = OpenLobby(displayA.Name, a, Logs);
        Assert.True(a.WaitForLine(l => l.Contains($"no room server at port {port} of this machine: starting one in this game", StringComparison.Ordinal), Wait) >= 0,
            "the first lobby starts the room server" + Logs());
        Tap(displayA.Name, windowA, Create, a, l => l == "game started // playerCount: 1", "CREATE makes a room and enters it", Logs);
        Assert.True(a.WaitForLine(l => l == "Loading scene 'New Level Multi'", Wait) >= 0, "the room's first player loads the level" + Logs());

        string windowB = OpenLobby(displayB.Name, b, Logs);
        int listed = b.WaitForLine(l => RoomListed().IsMatch(l), Wait);
        Assert.True(listed >= 0, "the second lobby lists the room as half full" + Logs());
        Tap(displayB.Name, windowB, FirstRoom, b, l => l == "game started // playerCount: 2", "the room's entry joins it", Logs);
        Assert.True(b.WaitForLine(l => l == "Loading scene 'New Level Multi'", Wait) >= 0, "scene sync brings it into the level" + Logs());

        int releasedA = a.WaitForLine(l => l.StartsWith("race released: 2 players", StringComparison.Ordinal), Wait);
        int releasedB = b.WaitForLine(l => l.StartsWith("race released: 2 players", StringComparison.Ordinal), Wait);
        Assert.True(releasedA >= 0 && releasedB >= 0, "both windows count down and release both runners" + Logs());
        Assert.Contains("countdown GO!", a.Output, StringComparison.Ordinal);
        Assert.Contains("countdown GO!", b.Output, StringComparison.Ordinal);

        // Both runners race: each window's own runner runs on down the track after the release.
        Assert.True(a.WaitForLine(l => RunnerZ(l) > RacingZ, Wait, releasedA) >= 0, "a's runner runs down the track" + Logs());
        Assert.True(b.WaitForLine(l => RunnerZ(l) > RacingZ, Wait, releasedB) >= 0, "b's runner runs down the track" + Logs());

        // Racing, each window must show the other's runner by its name label. The label fades while it overlaps
        // the local runner's, so each window is looked at a few times and its best picture counts.
        string shotA = Path.Combine(dir, "a.png"), shotB = Path.Combine(dir, "b.png");
        int labelA = 0, labelB = 0;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while ((labelA <= LabelPixels || labelB <= LabelPixels) && DateTime.UtcNow < until)
        {
            if (labelA <= LabelPixels) labelA = RemoteLabelPixels(displayA.Name, windowA, shotA);
            if (labelB <= LabelPixels) labelB = RemoteLabelPixels(displayB.Name, windowB, shotB);
            Thread.Sleep(200);
        }
        SaveForDocs(shotA, shotB);
        output.WriteLine($"label pixels of the other runner: window a {labelA}, window b {labelB}");
        Assert.True(labelA > LabelPixels, $"window a shows b's runner ({labelA} label pixels, picture {shotA})" + Logs());
        Assert.True(labelB > LabelPixels, $"window b shows a's runner ({labelB} label pixels, picture {shotB})" + Logs());

        // Leaving as a player does, with the keyboard: Escape takes b out of the race to the lobby, and a is told it
        // races on alone; Escape in the lobby goes home. Neither window closes on the way.
        Escape(displayB.Name, windowB, b, l => l == "Loading scene 'MenuMulti'", "Escape in the race goes back to the lobby", Logs);
        Assert.True(a.WaitForLine(l => l.StartsWith("race: ", StringComparison.Ordinal) && l.EndsWith(" LEFT - FINISH ALONE", StringComparison.Ordinal), Wait) >= 0,
            "a is told the other player left" + Logs());
        Assert.True(b.WaitForLine(l => l.StartsWith("screen 'MenuMulti' at ", StringComparison.Ordinal), Wait, listed) >= 0, "b is back in the lobby" + Logs());
        Escape(displayB.Name, windowB, b, l => l == "Loading scene '_PreLoadScene'", "Escape in the lobby goes home", Logs);
        Assert.True(b.WaitForLine(l => l.StartsWith("screen 'StartScreen' at ", StringComparison.Ordinal), Wait, listed) >= 0, "home is the level's start screen" + Logs());
        Assert.False(a.HasExited || b.HasExited, "a window closed on Escape" + Logs());

        Assert.Equal(0, b.Stop(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, a.Stop(TimeSpan.FromSeconds(20)));
    }

    private const int LabelPixels = 40;

    // Well off the start block: the runner is under way.
    private const float RacingZ = 15f;

    /// <summary>From the start screen into the lobby; the window's id once its menu is on view.</summary>
    private static string OpenLobby(string display, WindowSession game, Func<string> logs)
    {
        Assert.True(game.WaitForLine(l => l.StartsWith("screen 'StartScreen' at ", StringComparison.Ordinal), Wait) >= 0, "the start screen opens" + logs());
        string window = Xdo(display, "search", "--sync", "--onlyvisible", "--name", "^Vaultline$").Split('\n')[0].Trim();
        Tap(display, window, Online, game, l => l == "Loading scene 'MenuMulti'", "ONLINE opens the lobby", logs);
        Assert.True(game.WaitForLine(l => l.StartsWith("screen 'MenuMulti' at ", StringComparison.Ordinal), Wait) >= 0, "the lobby connects and shows its menu" + logs());
        return window;
    }

    /// <summary>
    /// A press and release on a window point, as a finger would; again if the window's log does not answer, since a
    /// window that is loading its next scene may not be listening yet.
    /// </summary>
    private static void Tap(string display, string window, (int X, int Y) at, WindowSession game, Func<string, bool> answer, string what, Func<string> logs) =>
        Until(game, answer, what, logs, () =>
        {
            Xdo(display, "mousemove", "--window", window, N(at.X), N(at.Y));
            Xdo(display, "mousedown", "1");
            Thread.Sleep(250);
            Xdo(display, "mouseup", "1");
        });

    /// <summary>Escape on the keyboard; without a window manager keys go to the window under the pointer.</summary>
    private static void Escape(string display, string window, WindowSession game, Func<string, bool> answer, string what, Func<string> logs) =>
        Until(game, answer, what, logs, () =>
        {
            Xdo(display, "mousemove", "--window", window, "288", "700");
            Xdo(display, "key", "Escape");
        });

    private static void Until(WindowSession game, Func<string, bool> answer, string what, Func<string> logs, Action act)
    {
        int from = game.Output.Split('\n').Length - 1;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            act();
            if (game.WaitForLine(answer, TimeSpan.FromSeconds(attempt < 2 ? 20 : 40), from) >= 0) return;
        }
        Assert.Fail(what + logs());
    }

    // The colour of the name over another player's runner; nothing else in the level is drawn in it.
    private static int RemoteLabelPixels(string display, string window, string file)
    {
        Run("import", display, "-window", window, file);
        var image = PngImage.Load(file);
        var c = Game.Online.NetRunnerTemplate.NameColor;
        return WindowRun.Count(image, 0, 0, image.Width, image.Height,
            (r, g, bl) => Math.Abs(r - c.R * 255) < 24 && Math.Abs(g - c.G * 255) < 24 && Math.Abs(bl - c.B * 255) < 24);
    }

    private static float RunnerZ(string line)
    {
        var m = RunnerTrace().Match(line);
        return m.Success ? float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : float.NegativeInfinity;
    }

    [GeneratedRegex(@"^room list at [0-9.]+ s: .+ 1 /2")]
    private static partial Regex RoomListed();

    [GeneratedRegex(@"^runner at [0-9.]+ s: x -?[0-9.]+ z (-?[0-9.]+)")]
    private static partial Regex RunnerTrace();

    /// <summary>A player's data folder: the room server's address, and a saved look the other window shows.</summary>
    private string Folder(string name, int port, string shirt, string shorts)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        SaveSystem.SavePlayerData(new Data { shirtMaterial = shirt, shortMaterial = shorts }, data);
        var settings = new SettingsStore(Path.Combine(data, SettingsStore.FileName));
        settings.SetString(RoomServiceSettings.ServerAddressKey, $"127.0.0.1:{port}");
        // Two windows at 30 frames a second cost a machine busy with the rest of the tests what one window would.
        settings.SetInt(GameSettings.FrameCapKey, 30);
        settings.Save();
        return data;
    }

    private static void SaveForDocs(params string[] shots)
    {
        var keep = Environment.GetEnvironmentVariable("VAULTLINE_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        foreach (var s in shots.Where(File.Exists)) File.Copy(s, Path.Combine(keep, "online-" + Path.GetFileName(s)), overwrite: true);
    }

    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
