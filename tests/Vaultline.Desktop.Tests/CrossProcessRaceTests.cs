using System.Diagnostics;
using System.Text.Json;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// A race repeats in any process: each .NET process seeds its hashes anew, so a race that leans on a hash
/// order anywhere (the physics solver, a contact or trigger callback order) comes out different in the next
/// process, while within one process it would still look repeatable.
/// </summary>
public sealed class CrossProcessRaceTests
{
    private const int Processes = 3;

    public static TheoryData<string, string[]> Races => new()
    {
        { "practice course", new[] { "--scene", "Obstacle Course", "--seed", "3" } },
        { "level 1", new[] { "--level", "1", "--seed", "3" } },
        { "level 42", new[] { "--level", "42", "--seed", "7" } },
        { "level 87", new[] { "--level", "87", "--seed", "2" } },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void Simulate_InThreeFreshProcesses_GivesTheSameRunners(string race, string[] args)
    {
        // One after another: the window tests beside these are timed by the wall clock.
        var results = new string[Processes];
        for (int i = 0; i < Processes; i++) results[i] = RunnersOf(SimulateInNewProcess(args));

        Assert.Contains("\"place\"", results[0]);
        for (int i = 1; i < Processes; i++)
            Assert.True(results[0] == results[i], $"{race}: process {i + 1} raced differently from process 1:\n{results[0]}\n---\n{results[i]}");
    }

    /// <summary>Every runner's unrounded position, time, place and action counts; the measured costs left out.</summary>
    internal static string RunnersOf(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return JsonSerializer.Serialize(doc.RootElement.GetProperty("runners"));
    }

    internal static string SimulateInNewProcess(params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "vaultline"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("simulate");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--json");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill();
            throw new TimeoutException("simulate " + string.Join(' ', args) + " did not finish");
        }
        Assert.True(p.ExitCode == 0, $"simulate {string.Join(' ', args)} exited {p.ExitCode}: {stderr.Result}");
        return stdout.Result;
    }
}
