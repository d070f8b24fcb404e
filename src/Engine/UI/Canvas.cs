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

    /// <summary>
    /// World space: least and most window pixels per reference unit, so a label far away stays readable and one
    /// close by does not fill the screen. 0 leaves that side unbounded.
    /// </summary>
    public float MinScreenScale { get; set; }

    public float MaxScreenScale { get; set; }

    /// <summary>World space: the window rectangle the canvas is moved into when its projection would leave it; null keeps it where it projects.</summary>
    public UiRect? KeepInside { get; set; }

    /// <summary>World space: distance from the camera along its view, this frame; 0 when behind it.</summary>
    public float ViewDepth { get; private set; }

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
    private float BoundScale(float k)
    {
        if (MinScreenScale > 0f && k < MinScreenScale) k = MinScreenScale;
        if (MaxScreenScale > 0f && k > MaxScreenScale) k = MaxScreenScale;
        return k;
    }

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
        ViewDepth = 0f;
        var camera = MainCamera();
        if (camera == null) return false;
        var p = camera.WorldToScreenPoint(Transform.Position);
        if (p.Z <= camera.NearClip) return false;
        ViewDepth = p.Z;

        float pixelsPerWorldUnit = camera.PixelHeight * 0.5f / MathF.Tan(camera.FieldOfView * EngineMath.Deg2Rad * 0.5f) / p.Z;
        var lossy = Transform.LossyScale;
        float kx = WorldScale * pixelsPerWorldUnit * lossy.X;
        float ky = WorldScale * pixelsPerWorldUnit * lossy.Y;
        float bound = BoundScale(MathF.Abs(ky));
        if (bound != MathF.Abs(ky) && ky != 0f)
        {
            float f = bound / MathF.Abs(ky);
            kx *= f;
            ky *= f;
        }

        var own = GetComponent<RectTransform>();
        var size = own?.SizeDelta ?? ReferenceResolution;
        var pivot = own?.Pivot ?? new Vector2(0.5f, 0.5f);
        float x = p.X - size.X * pivot.X * kx, bottom = p.Y + size.Y * pivot.Y * ky;
        if (KeepInside is { } area)
        {
            float w = MathF.Abs(size.X * kx), h = MathF.Abs(size.Y * ky);
            // Moved, never shrunk: the left and top edges win when the canvas is larger than the area.
            x = MathF.Max(area.X, MathF.Min(x, area.Right - w));
            bottom = MathF.Min(area.Bottom, MathF.Max(bottom, area.Y + h));
        }
        space = new UiSpace(x, bottom, kx, ky, size.X, size.Y);
        return true;
    }
}
