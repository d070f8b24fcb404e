/*
 * Starts a private redis-server for a test and supplies the port picking that the cluster nodes
 * share. The constructor finds the executable, launches it on a free port and returns only once
 * the server answers a PING, so Url is usable straight away. Dispose stops the process before
 * deleting its folder. FreePorts probes by binding and releasing, so a port is free when picked
 * but not reserved.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vaultline.Cluster.Tests;

/// <summary>A redis-server of the test's own on a free loopback port, its files in a temporary folder; never the system's service.</summary>
internal sealed class RedisServer : IDisposable
{
    private readonly Process process;
    private readonly string dir;

    public RedisServer()
    {
        string exe = Executable() ?? throw new InvalidOperationException("redis-server is not installed (apt install redis-server)");
        Port = FreePorts.Tcp();
        dir = Directory.CreateTempSubdirectory("vaultline-redis-").FullName;
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir, "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        // The output is read and thrown away; left unread, a full pipe would block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (!Answers())
        {
            // An early exit, such as after losing the port, ends the wait at once; otherwise it
            // lasts up to 15 seconds.
            if (process.HasExited || sw.Elapsed.TotalSeconds > 15) throw new InvalidOperationException($"redis-server did not start on port {Port}");
            Thread.Sleep(50);
        }
    }

    public int Port { get; }

    public string Url => $"redis://127.0.0.1:{Port}";

    /// <summary>
    /// Tries the PATH folders in order, then /usr/bin and /usr/sbin, which a short PATH may lack.
    /// The first match wins, and null means none was found.
    /// </summary>
    public static string? Executable()
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin"))
        {
            if (d.Length == 0) continue;
            var p = Path.Combine(d, "redis-server");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// An open port alone is not enough: the reply must begin with '+', as "+PONG" does, while a
    /// Redis error begins with '-'. A refused connection or a read longer than one second counts as
    /// not ready, and the constructor asks again.
    /// </summary>
    private bool Answers()
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, Port);
            c.GetStream().Write("PING\r\n"u8);
            var buf = new byte[16];
            c.ReceiveTimeout = 1000;
            int n = c.GetStream().Read(buf);
            return n > 0 && buf[0] == (byte)'+';
        }
        catch (SocketException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        // Comes after the process has been stopped, as the server works in this folder. An
        // IOException only leaves the folder behind and does not fail the test.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Free ports below the kernel's ephemeral range, so the connections other processes open cannot take them meanwhile.</summary>
internal static class FreePorts
{
    public static int Tcp()
    {
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive, so ports run from 20000 to 31999. A port in use makes
            // Start throw, and another is drawn, up to 200 times.
            int port = Random.Shared.Next(20_000, 32_000);
            try
            {
                using var l = new TcpListener(IPAddress.Loopback, port);
                l.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException("no free TCP port");
    }

    /// <summary>
    /// Probes with a UDP socket because UDP and TCP ports are separate: a number free for one may
    /// be taken for the other.
    /// </summary>
    public static int Udp()
    {
        for (int i = 0; i < 200; i++)
        {
            int port = Random.Shared.Next(20_000, 32_000);
            try
            {
                using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException("no free UDP port");
    }
}
