/*
 * Checks how a canvas placed in the world is projected to a screen rectangle, bounded in scale,
 * kept inside an area and hit by the pointer. Build makes a 576 by 1024 scene with a camera left
 * at the origin, looking along positive Z, and a label canvas of 200 by 100 units. Tests move the
 * label and read TryGetScreenRect straight away, without a tick. The label is not given its
 * camera; the camera is marked by the main camera tag.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;

namespace Vaultline.Engine.Tests.UI;

public sealed class WorldSpaceCanvasTests
{
    private static (UiScene Scene, Camera Camera, Canvas Label) Build()
    {
        var s = new UiScene(576, 1024);
        var camEntity = s.Runtime.CreateEntity("Main Camera");
        camEntity.Tag = Camera.MainCameraTag;
        var camera = camEntity.AddComponent<Camera>();
        var label = s.Runtime.CreateEntity("Overhead").AddComponent<Canvas>();
        label.RenderMode = CanvasRenderMode.WorldSpace;
        var rect = label.Entity.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 100);
        return (s, camera, label);
    }

    [Fact]
    public void ACanvasInFrontOfTheCamera_IsCentredOnItsProjectedPoint_AndShrinksWithDistance()
    {
        var (_, camera, label) = Build();
        label.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(label.TryGetScreenRect(out var near));
        var p = camera.WorldToScreenPoint(label.Transform.Position);
        Assert.Equal(p.X, near.Center.X, 2);
        Assert.Equal(p.Y, near.Center.Y, 2);
        // 200 units × 0.01 = 2 world units wide, seen at 10: 2 / (2 tan 30° × 10) of the window height
        Assert.Equal(2f / (2f * MathF.Tan(MathF.PI / 6f) * 10f) * 1024f, near.Width, 2);

        label.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(label.TryGetScreenRect(out var far));
        // Size goes with one over the distance, so twice as far away is half as wide.
        Assert.Equal(near.Width / 2f, far.Width, 2);
    }

    [Theory]
    [InlineData(2f, 0.5f)] // close by: no larger than the bound
    [InlineData(60f, 0.3f)] // far away: no smaller than the bound
    public void ScreenScaleBounds_KeepTheSizeWithinThem_WhateverTheDistance(float distance, float expectedScale)
    {
        var (_, _, label) = Build();
        label.MinScreenScale = 0.3f;
        label.MaxScreenScale = 0.5f;
        label.Transform.Position = new Vector3(0, 0, distance);
        Assert.True(label.TryGetScreenRect(out var rect));
        Assert.Equal(200f * expectedScale, rect.Width, 2);
        Assert.Equal(100f * expectedScale, rect.Height, 2);
        // The bounds change the drawn size alone; the depth still reports the real distance.
        Assert.Equal(distance, label.ViewDepth, 3);
    }

    [Theory]
    [InlineData(-3f, 0f)] // off the left edge
    [InlineData(3f, 0f)] // off the right edge
    [InlineData(0f, 2.5f)] // up into the reserved top band
    [InlineData(0f, -3f)] // off the bottom
    public void KeepInside_MovesTheCanvasIntoTheArea_WithoutShrinkingIt(float x, float y)
    {
        var (_, _, label) = Build();
        // Position and size, so the area runs from X 10 to 566 and from Y 200 to 1014. At distance
        // 5 the label is about 355 by 177 pixels and fits inside, so moving it is enough.
        var area = new UiRect(10f, 200f, 556f, 814f);
        label.KeepInside = area;
        label.Transform.Position = new Vector3(x, y, 5f);
        Assert.True(label.TryGetScreenRect(out var rect));
        // Measured again without the area, to get the size and place the label would have had by
        // itself.
        label.KeepInside = null;
        Assert.True(label.TryGetScreenRect(out var free));

        Assert.Equal(free.Width, rect.Width, 3);
        Assert.True(rect.X >= area.X - 0.01f && rect.Right <= area.Right + 0.01f, $"{rect} leaves {area} sideways");
        Assert.True(rect.Y >= area.Y - 0.01f && rect.Bottom <= area.Bottom + 0.01f, $"{rect} leaves {area} up or down");
        // Guards the test itself: each position must really need moving, or the checks above would
        // pass without proving anything.
        Assert.NotEqual(free, rect);
    }

    [Fact]
    public void ACanvasBehindTheCamera_HasNoRect_AndTakesNoHits()
    {
        var (s, _, label) = Build();
        var button = s.Element<UIButton>("b", Vector2.Zero, new Vector2(200, 100), label.Entity);
        label.Transform.Position = new Vector3(0, 0, 10);
        // Shows first that the button can be hit in front of the camera, so that the missing hit
        // below is due to the label's position.
        Assert.Same(button, s.Events.Pick(button.RectTransform.GetScreenRect().Center));
        label.Transform.Position = new Vector3(0, 0, -10);
        Assert.False(label.TryGetScreenRect(out _));
        Assert.True(button.RectTransform.GetScreenRect().IsEmpty);
        // The screen centre is where the label appeared when in front; a projection that ignored
        // the sign of the depth would still find it there.
        Assert.Null(s.Events.Pick(new Vector2(288, 512)));
    }

    [Fact]
    public void HitFiltersOfWorldCanvases_GetTheMainCamera()
    {
        var (s, camera, label) = Build();
        label.Transform.Position = new Vector3(0, 0, 10);
        var image = s.Element<UIImage>("i", Vector2.Zero, new Vector2(200, 100), label.Entity);
        var probe = image.Entity.AddComponent<CameraProbe>();
        // The result of the pick does not matter here; it is made so that the filter gets called
        // and records its camera.
        s.Events.Pick(new Vector2(288, 512));
        Assert.Same(camera, probe.Seen);
    }

    private sealed class CameraProbe : Component, IHitFilter
    {
        /// <summary>
        /// The camera passed in the latest call. It stays null if the filter is never asked, which
        /// fails the test as well.
        /// </summary>
        public Camera? Seen;

        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        {
            Seen = eventCamera;
            return true;
        }
    }
}
