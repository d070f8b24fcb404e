/*
 * Stores lines in arrival order in a list that grows until Clear is called.
 */
namespace Vaultline.Engine.Core;

/// <summary>Keeps lines in memory, for tests and the in-game console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Line)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Line)> Lines => lines;

    /// <summary>
    /// Filters anew on each enumeration; a line written during one makes it throw.
    /// </summary>
    public IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    public bool Contains(string fragment) => lines.Any(l => l.Line.Contains(fragment, StringComparison.Ordinal));

    public void Write(LogLevel level, string line) => lines.Add((level, line));

    public void Clear() => lines.Clear();
}
