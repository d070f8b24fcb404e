using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Hosting;

/// <summary>The window's overlays, in drawing order: a later one draws over an earlier one and is offered the pointer first.</summary>
public sealed class WindowOverlays
{
    private readonly List<IWindowOverlay> list = new(4);

    public int Count => list.Count;

    public IWindowOverlay this[int index] => list[index];

    public void Add(IWindowOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        list.Add(overlay);
    }

    public bool Remove(IWindowOverlay overlay) => list.Remove(overlay);

    public void Draw(Runtime runtime, int width, int height)
    {
        for (int i = 0; i < list.Count; i++) list[i].Draw(runtime, width, height);
    }

    /// <summary>True when an overlay took the pointer, so the game must not see it.</summary>
    public bool TakePointer(Runtime runtime, in PointerSample pointer, int width, int height)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].TakePointer(runtime, pointer, width, height)) return true;
        return false;
    }
}
