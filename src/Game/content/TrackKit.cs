using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Track;

namespace Vaultline.Game.Content;

/// <summary>
/// The pieces courses are made of, in world units with the track top at y = 0 unless raised: floors, gaps (simply
/// no floor), hurdles, overhead bars, climbing blocks, side walls and beams.
/// </summary>
public sealed class TrackKit
{
    public const float HurdleHeight = 2f;
    public const float BarBottom = 1.35f;
    public const float BarTop = 2.15f;
    public const float FloorThickness = 1f;

    private readonly Runtime rt;
    private int count;

    public TrackKit(Runtime rt, TrackTheme theme, Entity? parent = null)
    {
        this.rt = rt;
        Theme = theme;
        Parent = parent;
    }

    public TrackTheme Theme { get; }

    public Runtime Runtime => rt;

    public Entity? Parent { get; }

    /// <summary>A solid box with a collider, by its min and max corners.</summary>
    public Entity Solid(string name, Vector3 min, Vector3 max, Material material, int layer)
    {
        var size = max - min;
        var e = Primitives.CreateBox(rt, $"{name} {++count}", (min + max) * 0.5f, size, material, layer, Parent, collider: false);
        e.AddComponent<BoxCollider>();
        return e;
    }

    /// <summary>A floor from z0 to z1, top at <paramref name="top"/>, centred on x with the given width.</summary>
    public Entity Floor(float z0, float z1, float width, float x = 0f, float top = 0f, Material? material = null) =>
        Solid("Floor", new Vector3(x - width / 2f, top - FloorThickness, z0), new Vector3(x + width / 2f, top, z1), material ?? Theme.Track, RunnerTuning.TrackLayer);

    /// <summary>A low obstacle across the track to jump over.</summary>
    public Entity Hurdle(float z, float width, float x = 0f, float top = 0f) =>
        Solid("Hurdle", new Vector3(x - width / 2f, top, z - 0.3f), new Vector3(x + width / 2f, top + HurdleHeight, z + 0.3f), Theme.Obstacle, RunnerTuning.ObstacleLayer);

    /// <summary>An overhead bar across the track to slide under, wider than the track so no post stands in a runner's way.</summary>
    public Entity Bar(float z, float width, float x = 0f, float top = 0f) =>
        Solid("Bar", new Vector3(x - width / 2f - 0.5f, top + BarBottom, z - 0.35f), new Vector3(x + width / 2f + 0.5f, top + BarTop, z + 0.35f), Theme.Obstacle, RunnerTuning.ObstacleLayer);

    /// <summary>A block to climb, rising <paramref name="height"/> above the track, with a top to run on.</summary>
    public Entity ClimbBlock(float z0, float z1, float width, float height, float x = 0f, float top = 0f) =>
        Solid("Climb", new Vector3(x - width / 2f, top - FloorThickness, z0), new Vector3(x + width / 2f, top + height, z1), Theme.Wall, RunnerTuning.ObstacleLayer);

    /// <summary>
    /// A side wall to run along: on the left (side −1) or right (+1) of the line x = <paramref name="edgeX"/>. It stops
    /// just below the track, so a runner that has fallen below the track finds nothing to run along.
    /// </summary>
    public Entity SideWall(float z0, float z1, float edgeX, int side, float bottom = -1f, float top = 6f)
    {
        float inner = edgeX + side * 0.25f;
        float outer = inner + side * 0.6f;
        return Solid("Wall", new Vector3(MathF.Min(inner, outer), bottom, z0), new Vector3(MathF.Max(inner, outer), top, z1), Theme.Wall, RunnerTuning.ObstacleLayer);
    }

    /// <summary>A trigger volume on the trigger layer with a component that reacts to it.</summary>
    public T Zone<T>(string name, Vector3 min, Vector3 max) where T : Component, new()
    {
        var e = rt.CreateEntity($"{name} {++count}", Parent);
        e.Layer = RunnerTuning.TriggerLayer;
        e.Transform.Position = (min + max) * 0.5f;
        var box = e.AddComponent<BoxCollider>();
        box.Size = max - min;
        box.IsTrigger = true;
        return e.AddComponent<T>();
    }

    /// <summary>The volume under the whole course that catches runners that fall.</summary>
    /// <remarks>
    /// Its top sits just under the floors: a runner that drops below the track is caught before its side sensors
    /// could take the side of a floor for a wall to run along.
    /// </remarks>
    public GameOver FallZone(float z0, float z1, float width = 400f) =>
        Zone<GameOver>("FallZone", new Vector3(-width / 2f, -40f, z0 - 40f), new Vector3(width / 2f, -2f, z1 + 40f));

    /// <summary>
    /// Floors that move the track's edges from one span to another in steps no wider than a bot can steer across
    /// in the time its sensors give it.
    /// </summary>
    public float Taper(float z, float fromMin, float fromMax, float toMin, float toMax, float stepLength = 6f, float maxStep = 1.2f)
    {
        float change = MathF.Max(MathF.Abs(toMin - fromMin), MathF.Abs(toMax - fromMax));
        int steps = Math.Max(1, (int)MathF.Ceiling(change / maxStep));
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            float min = fromMin + (toMin - fromMin) * t;
            float max = fromMax + (toMax - fromMax) * t;
            Floor(z, z + stepLength, max - min, x: (min + max) / 2f);
            z += stepLength;
        }
        return z;
    }
}
