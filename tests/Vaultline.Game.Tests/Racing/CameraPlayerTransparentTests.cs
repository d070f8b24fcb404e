/*
 * Builds a small scene in a bare Runtime, with a camera at z -10, a player at z 10 and boxes
 * placed across the line between them, and checks what CameraPlayerTransparent does to the boxes'
 * materials. The constructor wires the component, each test adds its occluders, and Tick steps the
 * runtime so the component can react. Only after that are the materials and the component's list
 * read.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Race;

namespace Vaultline.Game.Tests.Racing;

/// <summary>The see-through camera: an obstacle between the camera and the runner turns see-through until the view is clear.</summary>
public sealed class CameraPlayerTransparentTests
{
    private static readonly Material Wall = new("Wall", Color.White);
    private static readonly Material SeeThrough = new("SeeThrough", new Color(1f, 1f, 1f, 0.3f));

    private readonly Runtime rt = new(3);
    private readonly CameraPlayerTransparent camera;
    private readonly Entity player;

    public CameraPlayerTransparentTests()
    {
        var eye = rt.CreateEntity("Camera");
        eye.Transform.Position = new Vector3(0f, 5f, -10f);
        player = rt.CreateEntity("Player");
        player.Transform.Position = new Vector3(0f, 1f, 10f);
        camera = eye.AddComponent<CameraPlayerTransparent>();
        camera.startRay = eye.Transform;
        camera.player = player.Transform;
        camera.transparentMaterial = SeeThrough;
    }

    /// <summary>
    /// Both variants sit on layer 3 with a scale or size of 4 x 4 x 1; without a renderer the
    /// entity has only a collider, so a ray can hit it but there are no materials to swap.
    /// </summary>
    private Entity Occluder(string name, Vector3 at, bool renderer = true)
    {
        if (renderer) return Primitives.CreateBox(rt, name, at, new Vector3(4f, 4f, 1f), Wall, layer: 3);
        var e = rt.CreateEntity(name);
        e.Layer = 3;
        e.Transform.Position = at;
        e.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        e.AddComponent<BoxCollider>();
        return e;
    }

    private void Tick(int frames = 2)
    {
        for (int i = 0; i < frames; i++) rt.Tick(1f / 60f);
    }

    [Fact]
    public void AnOccluder_TurnsSeeThrough_AndGetsItsOwnMaterialsBackOnceTheViewIsClear()
    {
        // The sight line drops from y 5 to y 1 over 20 units, so at z 0 it passes y 3, the wall's
        // centre.
        var wall = Occluder("Wall", new Vector3(0f, 3f, 0f));
        var renderer = wall.GetComponent<Renderer>()!;
        // Taken before the first tick, because the closing check wants this very array back, not
        // an equal one.
        var own = renderer.Materials;

        Tick();
        Assert.True(camera.Hitted);
        Assert.All(renderer.Materials, m => Assert.Same(SeeThrough, m));
        Assert.Equal(own.Length, renderer.Materials.Length);

        // At z 0 the line now passes x 15, far outside the wall's half width of 2.
        player.Transform.Position = new Vector3(30f, 1f, 10f); // the view goes round the wall now
        Tick();
        Assert.False(camera.Hitted);
        Assert.Same(own, renderer.Materials);
        Assert.Empty(camera.transparentObjects);
    }

    [Fact]
    public void AHitWithoutARenderer_EndsThePassQuietly_AndTheFrameGoesOn()
    {
        // Nearer the camera than the wall, so it is hit first: at z -5 the line is at y 4, inside
        // the box's 1 to 5.
        Occluder("Invisible", new Vector3(0f, 3f, -5f), renderer: false);
        var wall = Occluder("Wall", new Vector3(0f, 3f, 0f));
        var own = wall.GetComponent<Renderer>()!.Materials;
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);

        Tick(5);

        Assert.Same(own, wall.GetComponent<Renderer>()!.Materials);
        Assert.Empty(camera.transparentObjects);
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("failed", StringComparison.Ordinal));
    }
}
