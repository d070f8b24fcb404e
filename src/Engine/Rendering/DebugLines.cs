using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Rendering;

/// <summary>
/// Development lines (sensor rays, the see-through ray) that game code adds during a frame and the window
/// draws on a key, then clears. Lines are kept only while <see cref="Enabled"/>, so a runtime without a
/// window, where nobody clears them, never piles them up.
/// </summary>
public sealed class DebugLines
{
    public const int MaxLines = 8192;

    private readonly DebugLine[] lines = new DebugLine[MaxLines];
    private int count;

    /// <summary>The runtime's buffer, made on first use.</summary>
    public static DebugLines Of(Runtime runtime)
    {
        var existing = runtime.Services.Get<DebugLines>();
        if (existing != null) return existing;
        var created = new DebugLines();
        runtime.Services.Set(created);
        return created;
    }

    /// <summary>Set by the window while the lines are shown.</summary>
    public bool Enabled { get; set; }

    public int Count => count;

    public ReadOnlySpan<DebugLine> Lines => lines.AsSpan(0, count);

    public void Add(Vector3 from, Vector3 to, Color color)
    {
        if (!Enabled || count >= MaxLines) return;
        lines[count++] = new DebugLine(from, to, color);
    }

    public void Clear() => count = 0;
}
