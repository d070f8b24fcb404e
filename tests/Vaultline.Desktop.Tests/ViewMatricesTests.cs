/*
 * Checks that the matrices used for drawing put a world point on the same pixel as the camera's
 * own WorldToScreenPoint. Two of the tests get a camera on a 576 by 1024 screen from MakeCamera,
 * take its view and projection, and pass points through ToScreen with that same size. The depth
 * test needs no camera: it builds a projection from plain numbers and divides by W itself.
 */
using System.Numerics;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Engine.Rendering;

namespace Vaultline.Desktop.Tests;

public sealed class ViewMatricesTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov)
    {
        var rt = new Runtime();
        var input = new ScriptedInput();
        // Must match the size the tests pass to ToScreen, as WorldToScreenPoint is given none.
        input.SetScreen(576, 1024);
        rt.InputSource = input;
        rt.Tick(0f);
        var camera = rt.CreateEntity("cam").AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Transform.Position = position;
        camera.Transform.LookAt(lookAt);
        return camera;
    }

    [Theory]
    [InlineData(0f, 9f, -14f, 0f, 0f, 0f, 60f)]
    [InlineData(3f, 2f, 5f, -4f, 1f, 30f, 45f)]
    [InlineData(-10f, 20f, 100f, -8f, 0f, 80f, 75f)]
    public void DrawnPoints_LandWhereTheCameraProjectsThem(float px, float py, float pz, float tx, float ty, float tz, float fov)
    {
        var camera = MakeCamera(new Vector3(px, py, pz), new Vector3(tx, ty, tz), fov);
        var view = ViewMatrices.View(camera);
        var projection = ViewMatrices.Projection(camera);
        var target = new Vector3(tx, ty, tz);
        // The target lies on the view axis; the offsets bring in scale, direction and, with Z, the
        // perspective divide.
        var samples = new[] { target, target + new Vector3(2, 0, 0), target + new Vector3(0, 3, 0), target + new Vector3(-1, 1, 4) };
        foreach (var world in samples)
        {
            var expected = camera.WorldToScreenPoint(world);
            var drawn = ViewMatrices.ToScreen(world, view, projection, 576, 1024);
            Assert.Equal(expected.X, drawn.X, 1);
            Assert.Equal(expected.Y, drawn.Y, 1);
        }
    }

    [Fact]
    public void LookingAlongZ_PlusXIsOnTheRightAndPlusYAtTheTop()
    {
        var camera = MakeCamera(Vector3.Zero, new Vector3(0, 0, 10), 60f);
        var view = ViewMatrices.View(camera);
        var projection = ViewMatrices.Projection(camera);
        var centre = ViewMatrices.ToScreen(new Vector3(0, 0, 10), view, projection, 576, 1024);
        var right = ViewMatrices.ToScreen(new Vector3(1, 0, 10), view, projection, 576, 1024);
        var up = ViewMatrices.ToScreen(new Vector3(0, 1, 10), view, projection, 576, 1024);
        // Straight ahead is mid-screen: 576 / 2 and 1024 / 2.
        Assert.Equal(288f, centre.X, 2);
        Assert.Equal(512f, centre.Y, 2);
        Assert.True(right.X > centre.X);
        // Screen Y grows downwards, so the higher point has the smaller Y.
        Assert.True(up.Y < centre.Y);
    }

    [Fact]
    public void Depth_RunsFromMinusOneAtTheNearPlaneToOneAtTheFar()
    {
        // The aspect 0.5625 is 576 / 1024.
        var p = ViewMatrices.Projection(60f, 0.5625f, 0.3f, 1000f);
        static float Ndc(Matrix4x4 m, float eyeZ)
        {
            var clip = Vector4.Transform(new Vector4(0, 0, eyeZ, 1), m);
            return clip.Z / clip.W;
        }
        // Eye space looks down negative Z, so the near plane at distance 0.3 is z = -0.3.
        Assert.Equal(-1f, Ndc(p, -0.3f), 3);
        Assert.Equal(1f, Ndc(p, -1000f), 3);
    }
}
