using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vaultline.Engine.Core;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// Two game windows on one machine race each other: the first opens the online lobby, which finds no room server
/// and starts one in that window, and creates a room; the second opens the lobby and joins the room from its list.
/// Both load the multiplayer level, count down and race, and a capture of each window shows the other player's
/// runner by its name label. Each window has an X display of its own, so neither covers the other.
/// </summary>
public sealed class OnlineWindowTests : IDisposable
{
    // Window pixels of the 576 × 1024 window: the start screen's ONLINE button, the lobby's CREATE button and the
    // first entry of the room list.
    private const string Online = "469 890";
    private const string Create = "165 698";
    private const string FirstRoom = "288 268";

    private readonly string dir = DataDirectory.CreateTemporary();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [OnlineWindowFact]
    public void TwoWindows_MeetInTheLobby_AndEachSeesTheOthersRunnerRacing()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        using var second = SecondDisplay.Start();
        Assert.True(second != null, "a second Xvfb display is needed for the second window");
        int port = FreePort();

        string dataA = Folder("a", port), dataB = Folder("b", port);
        string scriptA = Script("a", $"at 1.5 press {Online}", $"at 1.6 release {Online}", $"at 3.5 press {Create}", $"at 3.6 release {Create}");
        string scriptB = Script("b", $"at 1.5 press {Online}", $"at 1.6 release {Online}", $"at 4.0 press {FirstRoom}", $"at 4.1 release {FirstRoom}");

        using var a = new WindowSession("--input-script", scriptA, "--data-dir", dataA);
        string LogA() => "\nwindow a:\n" + a.Output;
        Assert.True(a.WaitForLine(l => l.Contains("starting one in this game", StringComparison.Ordinal), TimeSpan.FromSeconds(90)) >= 0, "the first lobby starts the room server" + LogA());
        Assert.True(a.WaitForLine(l => l == "Loading scene 'New Level Multi'", TimeSpan.FromSeconds(60)) >= 0, "the room's first player loads the level" + LogA());

        using var b = WindowSession.OnDisplay(second!.Name, "--input-script", scriptB, "--data-dir", dataB);
        string Logs() => LogA() + "\nwindow b:\n" + b.Output;
        Assert.True(b.WaitForLine(l => l == "game started // playerCount: 2", TimeSpan.FromSeconds(90)) >= 0, "the second window joins the listed room" + Logs());
        Assert.True(b.WaitForLine(l => l == "Loading scene 'New Level Multi'", TimeSpan.FromSeconds(30)) >= 0, "scene sync brings it into the level" + Logs());
        Assert.True(a.WaitForLine(l => l.StartsWith("race released: 2 players", StringComparison.Ordinal), TimeSpan.FromSeconds(90)) >= 0, "window a counts down and releases" + Logs());
        Assert.True(b.WaitForLine(l => l.StartsWith("race released: 2 players", StringComparison.Ordinal), TimeSpan.FromSeconds(90)) >= 0, "window b counts down and releases" + Logs());
        Assert.Contains("countdown GO!", a.Output, StringComparison.Ordinal);

        // Into the race, each window must show the other's runner with its name label. The label fades while it
        // overlaps the local runner's, and the windows' fixed-step clocks drift apart on a busy machine, so the
        // windows are captured a few times over the first seconds of the race and the best capture counts.
        string shotA = Path.Combine(dir, "a.png"), shotB = Path.Combine(dir, "b.png");
        int labelA = 0, labelB = 0;
        for (int i = 0; i < 12 && (labelA <= 40 || labelB <= 40); i++)
        {
            Thread.Sleep(500);
            if (labelA <= 40)
            {
                Capture(VirtualDisplay.Get()!, shotA);
                labelA = RemoteLabelPixels(PngImage.Load(shotA));
            }
            if (labelB <= 40)
            {
                Capture(second.Name, shotB);
                labelB = RemoteLabelPixels(PngImage.Load(shotB));
            }
        }
        SaveForDocs(shotA, shotB);
        Assert.True(labelA > 40, $"window a shows b's runner ({labelA} label pixels)" + Logs());
        Assert.True(labelB > 40, $"window b shows a's runner ({labelB} label pixels)" + Logs());

        Assert.Equal(0, b.Stop(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, a.Stop(TimeSpan.FromSeconds(20)));
    }

    // The colour of the name over another player's runner; nothing else in the level is drawn in it.
    private static int RemoteLabelPixels(PngImage image)
    {
        var c = Game.Online.NetRunnerTemplate.NameColor;
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, bl) = image[x, y];
                if (Math.Abs(r - c.R * 255) < 24 && Math.Abs(g - c.G * 255) < 24 && Math.Abs(bl - c.B * 255) < 24) n++;
            }
        return n;
    }

    private string Folder(string name, int port)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        var settings = new SettingsStore(Path.Combine(data, SettingsStore.FileName));
        settings.SetString(RoomServiceSettings.ServerAddressKey, $"127.0.0.1:{port}");
        settings.Save();
        return data;
    }

    private string Script(string name, params string[] steps)
    {
        var path = Path.Combine(dir, name + ".script");
        File.WriteAllLines(path, steps);
        return path;
    }

    private static void Capture(string display, string file)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in new[] { "-display", display, "-window", "root", file }) psi.ArgumentList.Add(arg);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(20_000) && p.ExitCode == 0, $"capture of {display}: {p.StandardError.ReadToEnd()}");
    }

    private static void SaveForDocs(params string[] shots)
    {
        var keep = Environment.GetEnvironmentVariable("VAULTLINE_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        foreach (var s in shots) File.Copy(s, Path.Combine(keep, "online-" + Path.GetFileName(s)), overwrite: true);
    }

    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>An Xvfb display of the test's own for the second window, stopped with the test.</summary>
    private sealed class SecondDisplay : IDisposable
    {
        private readonly Process server;

        private SecondDisplay(Process server, string name)
        {
            this.server = server;
            Name = name;
        }

        public string Name { get; }

        public static SecondDisplay? Start()
        {
            // Below the ranges the shared test display and the sized displays take, so none of them race for a number.
            for (int n = 59; n > 40; n--)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                Process? p;
                try
                {
                    p = Process.Start(psi);
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    return null;
                }
                if (p == null) return null;
                var until = DateTime.UtcNow.AddSeconds(10);
                while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
                if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new SecondDisplay(p, $":{n}");
                if (!p.HasExited) p.Kill();
            }
            return null;
        }

        public void Dispose()
        {
            if (server.HasExited) return;
            using (var k = Process.Start("kill", new[] { "-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) k?.WaitForExit(3000);
            if (!server.WaitForExit(3000)) server.Kill();
        }
    }
}
