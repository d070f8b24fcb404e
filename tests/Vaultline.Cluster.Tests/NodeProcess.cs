/*
 * Runs one cluster node as a child process and lets a test follow it through what it prints. The
 * constructor launches the node at once, and output handlers gather its lines in a list that the
 * waiting and query methods search under one lock. A test calls WaitJoined first, since only that
 * method replaces a node that lost its port, and then uses Port, WaitFor and the stop methods.
 * Dispose ends whatever is still running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Vaultline.Cluster.Tests;

/// <summary>One cluster node: the built game executable run as <c>vaultline server --cluster ...</c> in a process of its own.</summary>
internal sealed class NodeProcess : IDisposable
{
    private readonly string redisUrl;
    private readonly string[] extra;
    /// <summary>
    /// Filled by the output handlers on other threads while the test thread reads it, so every
    /// access locks the list itself.
    /// </summary>
    private readonly List<string> lines = new();
    private Process process;
    /// <summary>
    /// Counts launches, the constructor's included; WaitJoined gives up once the fourth one has
    /// exited.
    /// </summary>
    private int starts;

    public NodeProcess(string name, string redisUrl, params string[] extra)
    {
        Name = name;
        this.redisUrl = redisUrl;
        this.extra = extra;
        process = Launch();
    }

    private Process Launch()
    {
        starts++;
        // The game port is probed as UDP, the silo and gateway ports as TCP. Each launch draws all
        // three anew, so a relaunch changes Port.
        Port = FreePorts.Udp();
        int silo = FreePorts.Tcp(), gateway = FreePorts.Tcp();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in new[] { "server", "--cluster", redisUrl, "--port", P(Port), "--silo-port", P(silo), "--gateway-port", P(gateway) }.Concat(extra))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Data is null when the stream closes, and that is not a line. Errors join the same list
        // behind "! ", so Said finds their text too.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add("! " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Waits until the node is in the cluster. Free ports are picked before the node binds them, and on a machine
    /// busy with other tests one may be taken in between: such a node is started again on other ports.
    /// </summary>
    public void WaitJoined(double seconds)
    {
        // The clock spans relaunches: with 90 seconds, a node restarted after 20 has 70 left to
        // join.
        var sw = Stopwatch.StartNew();
        while (!Said("joined cluster"))
        {
            if (process.HasExited)
            {
                bool portTaken = Said("Address already in use") || Said("cannot listen");
                if (!portTaken || starts >= 4) Assert.Fail($"node {Name} exited ({process.ExitCode}) before joining the cluster: {Tail(20)}");
                process.Dispose();
                // The old port error must go, or a later exit for another reason would be taken
                // for a lost port and retried.
                lock (lines) lines.Clear();
                process = Launch();
            }
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail($"node {Name} did not join the cluster in {seconds} s: {Tail(20)}");
            Thread.Sleep(50);
        }
    }

    public string Name { get; }

    /// <summary>
    /// Read it after WaitJoined returns; a port read earlier may belong to a launch that was
    /// replaced.
    /// </summary>
    public int Port { get; private set; }

    public bool HasExited => process.HasExited;

    public bool Said(string text)
    {
        lock (lines) return lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    public List<string> Lines()
    {
        lock (lines) return lines.ToList();
    }

    public string Tail(int n = 8)
    {
        lock (lines) return $"[{Name}] " + string.Join(" | ", lines.TakeLast(n));
    }

    /// <summary>
    /// Searches all lines kept since the last launch, so text printed before the call satisfies it
    /// at once. An exit fails the test straight away instead of using up the time.
    /// </summary>
    public void WaitFor(string text, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!Said(text))
        {
            if (process.HasExited) Assert.Fail($"node {Name} exited ({process.ExitCode}) before saying '{text}': {Tail(20)}");
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail($"node {Name} did not say '{text}' in {seconds} s: {Tail(20)}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Dies at once, as a crashed machine would: no goodbye to its clients or the cluster.</summary>
    public void KillHard()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    /// <summary>
    /// Sends signal 15 (SIGTERM), which lets the node shut down in its own way, and returns without
    /// waiting; WaitForExit then gives the exit code.
    /// </summary>
    public void Terminate()
    {
        if (!process.HasExited) _ = Kill(process.Id, 15);
    }

    public int WaitForExit(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds))) Assert.Fail($"node {Name} did not exit in {seconds} s: {Tail(20)}");
        return process.ExitCode;
    }

    public void Dispose()
    {
        // On a second call the process object is already closed and HasExited throws
        // InvalidOperationException, which is swallowed here.
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    /// <summary>The game executable built beside this test, in the same configuration.</summary>
    public static string GameDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory); // tests/Vaultline.Cluster.Tests/bin/<Configuration>/<tfm>/
        string tfm = here.Name, config = here.Parent!.Name;
        // Five parents up from the framework folder: configuration, bin, the test project, tests,
        // then the root that also holds src.
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Desktop", "bin", config, tfm, "vaultline.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"the game is not built at {dll}");
        return dll;
    }

    private static string P(int port) => port.ToString(CultureInfo.InvariantCulture);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
