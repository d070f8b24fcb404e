using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Race;

/// <summary>
/// Keeps the runners' overhead labels readable: a size near the interface's own whatever the distance, inside
/// the screen and below the playing screen's top bar, timer and place box, and faded where a label would cover
/// one nearer to the camera (the player's own label counts as nearest of all).
/// </summary>
public sealed class OverheadLabels : ILateFrameSystem
{
    /// <summary>Reference units (of 1920) at the top of the screen that the playing screen's bar, timer, place box and pause button take.</summary>
    public const float TopReserved = 450f;

    /// <summary>Reference units kept clear at the other edges.</summary>
    public const float EdgeMargin = 12f;

    /// <summary>Label size bounds, as fractions of the interface's scale.</summary>
    public const float MinScale = 0.75f, MaxScale = 1.05f;

    public const float FadedAlpha = 0.2f;

    /// <summary>Opacity change per second of real time, so a label fades rather than blinks.</summary>
    public const float FadeRate = 6f;

    private const string MainCanvasTag = "MainCanvas";

    private readonly Runtime runtime;
    private readonly List<OverheadLabel> labels = new(16);
    private OverheadLabel[] order = new OverheadLabel[16];
    private UiRect[] rects = new UiRect[16];
    private bool[] shown = new bool[16];
    private Canvas? interfaceCanvas;

    private OverheadLabels(Runtime runtime) => this.runtime = runtime;

    public static OverheadLabels Of(Runtime runtime) => runtime.GetOrAddSystem(static rt => new OverheadLabels(rt));

    public IReadOnlyList<OverheadLabel> Labels => labels;

    internal void Add(OverheadLabel label)
    {
        if (!labels.Contains(label)) labels.Add(label);
    }

    internal void Remove(OverheadLabel label) => labels.Remove(label);

    public void AfterLateUpdate(float dt)
    {
        if (labels.Count == 0) return;
        var input = runtime.Input;
        float k = InterfaceScale();
        float top = TopReserved * k, margin = EdgeMargin * k;
        var area = new UiRect(margin, top, MathF.Max(0f, input.ScreenWidth - 2f * margin), MathF.Max(0f, input.ScreenHeight - top - margin));
        Grow(labels.Count);

        int n = 0;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var canvas = label.Canvas;
            if (canvas == null || !label.IsAlive) continue;
            canvas.MinScreenScale = k * MinScale;
            canvas.MaxScreenScale = k * MaxScale;
            canvas.KeepInside = area;
            order[n++] = label;
        }
        SortNearestFirst(n);

        float step = FadeRate * runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var label = order[i];
            shown[i] = label.Entity.ActiveInHierarchy && label.Canvas!.TryGetScreenRect(out rects[i]);
            if (!shown[i]) continue;
            bool covers = false;
            if (!label.IsPlayer)
                for (int j = 0; j < i && !covers; j++) covers = shown[j] && Overlap(rects[i], rects[j]);
            float target = covers ? FadedAlpha : 1f;
            label.Alpha = label.Alpha < target ? MathF.Min(target, label.Alpha + step) : MathF.Max(target, label.Alpha - step);
        }
    }

    /// <summary>Window pixels per reference unit of the level's interface, or of a 1920-high interface without one.</summary>
    private float InterfaceScale()
    {
        if (interfaceCanvas is not { IsAlive: true }) interfaceCanvas = runtime.FindWithTag(MainCanvasTag)?.GetComponent<Canvas>();
        return interfaceCanvas?.ScaleFactor ?? runtime.Input.ScreenHeight / 1920f;
    }

    // The player's label first, then by distance from the camera; insertion sort, as the order barely changes between frames.
    private void SortNearestFirst(int n)
    {
        for (int i = 1; i < n; i++)
        {
            var x = order[i];
            float dx = Depth(x);
            int j = i - 1;
            while (j >= 0 && Depth(order[j]) > dx)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = x;
        }
    }

    private static float Depth(OverheadLabel label) => label.IsPlayer ? float.NegativeInfinity : label.Canvas!.ViewDepth;

    /// <summary>Whether the middles of two labels overlap; their empty margins may touch.</summary>
    internal static bool Overlap(UiRect a, UiRect b)
    {
        const float inset = 0.2f;
        float ax = a.Width * inset, ay = a.Height * inset, bx = b.Width * inset, by = b.Height * inset;
        return a.X + ax < b.Right - bx && b.X + bx < a.Right - ax && a.Y + ay < b.Bottom - by && b.Y + by < a.Bottom - ay;
    }

    private void Grow(int count)
    {
        if (order.Length >= count) return;
        int size = Math.Max(count, order.Length * 2);
        Array.Resize(ref order, size);
        Array.Resize(ref rects, size);
        Array.Resize(ref shown, size);
    }
}
