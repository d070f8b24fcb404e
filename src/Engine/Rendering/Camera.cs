using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its entity's forward. The main camera is the first active camera on
/// an entity tagged "MainCamera". Screen points are in window pixels with the origin at the top left.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Colour behind everything; the host paints the sky gradient from it.</summary>
    public Color BackgroundColor { get; set; } = new(0.55f, 0.78f, 0.98f);

    /// <summary>
    /// The first camera, in entity order, that is the first camera of an active entity tagged "MainCamera" and is
    /// enabled. Looked up among the runtime's cameras rather than all its entities: every world-space label asks
    /// for it every frame.
    /// </summary>
    public static Camera? Main(Runtime runtime) => runtime.GetSystem<CameraRegistry>()?.Main();

    internal override void OnAttached() => CameraRegistry.Of(Runtime).Add(this);

    public int PixelWidth => Runtime.Input.ScreenWidth;

    public int PixelHeight => Runtime.Input.ScreenHeight;

    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>World to view space: x right, y up, z forward (positive in front of the camera).</summary>
    public Matrix4x4 WorldToCamera => Transform.WorldToLocal;

    /// <summary>Projects a world point: x, y in pixels from the top left; z the distance in front (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCamera);
        float depth = v.Z;
        float f = 1f / MathF.Tan(FieldOfView * EngineMath.Deg2Rad * 0.5f);
        float z = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float ndcX = v.X * f / Aspect / z;
        float ndcY = v.Y * f / z;
        float sx = (ndcX * 0.5f + 0.5f) * PixelWidth;
        float sy = (0.5f - ndcY * 0.5f) * PixelHeight;
        return new Vector3(sx, sy, depth);
    }

    /// <summary>The world ray through a pixel.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(float x, float y)
    {
        float f = MathF.Tan(FieldOfView * EngineMath.Deg2Rad * 0.5f);
        float ndcX = x / PixelWidth * 2f - 1f;
        float ndcY = 1f - y / PixelHeight * 2f;
        var dirView = Vector3.Normalize(new Vector3(ndcX * f * Aspect, ndcY * f, 1f));
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(dirView)));
    }
}
