using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// The camera's matrices for OpenGL, in System.Numerics' row-vector form (transpose them for Raylib).
/// The engine's view space has z forward; OpenGL's eye looks down −z, so the view flips z, which keeps +x
/// on the right of the screen. Engine front faces wind clockwise on screen, which OpenGL calls back faces:
/// the window culls OpenGL's front faces.
/// </summary>
public static class ViewMatrices
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Matrix4x4 View(Camera camera) => camera.WorldToCamera * FlipZ;

    /// <summary>OpenGL perspective: vertical field of view in degrees, depth mapped to −1..1.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * EngineMath.Deg2Rad * 0.5f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    public static Matrix4x4 Projection(Camera camera) => Projection(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);

    /// <summary>Where OpenGL puts a world point on a window of the given size, in pixels from the top left.</summary>
    public static Vector2 ToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
    }
}
