using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.UI;

/// <summary>
/// The root of a user interface. Its rectangles are laid out in reference units and scaled to the window.
/// <para>Screen space: the canvas covers the window; the scale blends width and height ratios to the reference
/// resolution geometrically (<see cref="MatchWidthOrHeight"/> 0 follows width, 1 height).</para>
/// <para>World space: the canvas hangs at its entity's world position, always facing the camera. Its size is
/// its own <see cref="RectTransform"/>'s <c>SizeDelta</c> (or the reference resolution when it has none) and
/// that rectangle's pivot lands on the projected point. <see cref="WorldScale"/> is world units per reference
/// unit, so a world-space label shrinks with distance exactly like the scene around it.</para>
/// <para>Pointer input of all canvases is processed once per frame by <see cref="UIEventSystem"/>, from the
/// Update of whichever canvas runs first in the frame.</para>
/// </summary>
public sealed class Canvas : Component
{
    private int sortOrder;
    private UIEventSystem? system;
    private Camera? camera;
    private long cameraFrame = -1;

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>Higher orders are drawn over lower ones and take the pointer first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            system?.MarkOrderDirty();
        }
    }

    /// <summary>0 matches the window's width to the reference width, 1 its height; in between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>World units per reference unit of a world-space canvas.</summary>
    public float WorldScale { get; set; } = 0.01f;

    /// <summary>Window pixels per reference unit of a screen-space canvas.</summary>
    public float ScaleFactor
    {
        get
        {
            var input = Runtime.Input;
            var reference = ReferenceResolution;
            if (reference.X <= 0f || reference.Y <= 0f) return 1f;
            float logW = MathF.Log2(input.ScreenWidth / reference.X);
            float logH = MathF.Log2(input.ScreenHeight / reference.Y);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logW + (logH - logW) * match);
        }
    }

    /// <summary>The canvas rectangle in window pixels; false for a world-space canvas that is behind the camera or has none.</summary>
    public bool TryGetScreenRect(out UiRect rect)
    {
        bool ok = TryGetRootSpace(out var space);
        rect = ok ? space.ScreenRect : default;
        return ok;
    }

    /// <summary>The camera hit filters get: the main camera for world space, none for screen space.</summary>
    public Camera? EventCamera => RenderMode == CanvasRenderMode.WorldSpace ? MainCamera() : null;

    protected override void OnEnable()
    {
        system = UIEventSystem.Get(Runtime);
        system.Register(this);
    }

    protected override void OnDisable() => system?.Unregister(this);

    protected override void Update() => system?.Process();

    internal bool TryGetRootSpace(out UiSpace space)
    {
        if (RenderMode == CanvasRenderMode.ScreenSpace)
        {
            float k = ScaleFactor;
            var input = Runtime.Input;
            space = new UiSpace(0f, input.ScreenHeight, k, k, input.ScreenWidth / k, input.ScreenHeight / k);
            return true;
        }
        return TryGetWorldSpace(out space);
    }

    /// <summary>The main camera, looked up once a frame: every rectangle of a world-space canvas asks for it.</summary>
    private Camera? MainCamera()
    {
        long frame = Runtime.Time.FrameCount;
        if (frame == cameraFrame && camera is { IsActiveAndEnabled: true }) return camera;
        camera = Camera.Main(Runtime);
        cameraFrame = frame;
        return camera;
    }

    private bool TryGetWorldSpace(out UiSpace space)
    {
        space = default;
        var camera = MainCamera();
        if (camera == null) return false;
        var p = camera.WorldToScreenPoint(Transform.Position);
        if (p.Z <= camera.NearClip) return false;

        float pixelsPerWorldUnit = camera.PixelHeight * 0.5f / MathF.Tan(camera.FieldOfView * EngineMath.Deg2Rad * 0.5f) / p.Z;
        var lossy = Transform.LossyScale;
        float kx = WorldScale * pixelsPerWorldUnit * lossy.X;
        float ky = WorldScale * pixelsPerWorldUnit * lossy.Y;

        var own = GetComponent<RectTransform>();
        var size = own?.SizeDelta ?? ReferenceResolution;
        var pivot = own?.Pivot ?? new Vector2(0.5f, 0.5f);
        space = new UiSpace(p.X - size.X * pivot.X * kx, p.Y + size.Y * pivot.Y * ky, kx, ky, size.X, size.Y);
        return true;
    }
}
