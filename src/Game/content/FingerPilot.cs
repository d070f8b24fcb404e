using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Track;

namespace Vaultline.Game.Content;

/// <summary>
/// A player model that races with a finger: it presses once the race is under way, holds, and drags sideways to
/// steer, lifting when its runner is revived or the race is over. It looks only at what the camera shows (floor
/// ahead, booster pads) and acts 0.3 s after it saw, as a quick player does. Tests and benchmarks use it to tell
/// whether a level can be won by hand; it reaches the game only through the pointer.
/// </summary>
public sealed class FingerPilot
{
    /// <summary>Seconds between seeing and the finger acting on it.</summary>
    public const float ReactionTime = 0.3f;

    /// <summary>Looks again this often, in game seconds.</summary>
    public const float LookInterval = 0.05f;

    /// <summary>Seconds the model allows itself to close a sideways gap to its chosen line.</summary>
    private const float CloseTime = 0.35f;

    /// <summary>How far down the screen the finger rests, as a fraction of its height: below the runner, clear of the top bar.</summary>
    public const float RestHeight = 0.78f;

    private const float SampleStep = 0.5f;
    private const float SampleHalfWidth = 14f;
    private const int Samples = (int)(2 * SampleHalfWidth / SampleStep) + 1;
    private static readonly float[] RowDistances = { 3f, 5f, 7f, 9f, 11f, 13f, 15f, 17f, 20f, 23f, 26f };

    private readonly Runtime runtime;
    private readonly Queue<(float At, float Move)> pending = new(64);
    private readonly bool[] has = new bool[Samples];
    private readonly float[] height = new float[Samples];
    private readonly bool[] floor = new bool[Samples];
    private readonly float[] margin = new float[Samples];
    private readonly float[] score = new float[Samples];
    private readonly bool[] failed = new bool[Samples];
    private readonly List<BoosterSc> pads = new();
    private Entity? padsOf;

    private float applied;
    private bool down;
    private float lastLook = float.NegativeInfinity;
    private int seenRevives = -1;
    private float groundY;

    public FingerPilot(Runtime runtime) => this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    /// <summary>Presses made so far, for tests and the log.</summary>
    public int Presses { get; private set; }

    /// <summary>The finger for this frame on a screen of the given size.</summary>
    public FingerTouch Next(int width, int height)
    {
        float restY = height * RestHeight;
        float anchor = width * 0.5f;
        var race = RaceEvents.Of(runtime).Current;
        var runner = race is { IsAlive: true, State: RaceSession.RaceState.Racing } ? race.Player : null;
        var control = runner?.GetComponent<PlayerControl>();
        var body = runner?.GetComponent<Rigidbody>();
        if (runner == null || control == null || body == null || !control.Enabled || control.NOT_CONTROLLING
            || runner.GetComponent<HandleClassement>() is { finalPlace: > 0 })
            return Lift(anchor, restY);
        // A revive holds the runner still; the finger comes off and goes down again once it runs.
        if (body.Constraints == RigidbodyConstraints.FreezeAll || control.Stats.revives != seenRevives)
        {
            seenRevives = control.Stats.revives;
            return Lift(anchor, restY);
        }

        float now = runtime.Time.Time;
        if (now - lastLook >= LookInterval - 1e-5f)
        {
            lastLook = now;
            pending.Enqueue((now + ReactionTime, Decide(runner, control)));
        }
        while (pending.Count > 0 && pending.Peek().At <= now + 1e-5f) applied = pending.Dequeue().Move;

        if (!down)
        {
            // The press itself steers nothing; the drag from here does.
            down = true;
            Presses++;
            applied = 0f;
            return new FingerTouch(anchor, restY, true);
        }
        float x = anchor + applied / Math.Max(1, control.swipeSpeed) * width;
        return new FingerTouch(Math.Clamp(x, 0f, width - 1f), restY, true);
    }

    private FingerTouch Lift(float x, float y)
    {
        down = false;
        applied = 0f;
        pending.Clear();
        return new FingerTouch(x, y, false);
    }

    // ---- seeing and choosing ---------------------------------------------------------------------------

    /// <summary>The sideways command the finger should give, from what is on screen now.</summary>
    private float Decide(Entity runner, PlayerControl control)
    {
        var p = runner.Transform.Position;
        if (control.rayGround is { Hitted: true }) groundY = p.Y;
        float ms = control.movingSpeed <= 0f ? 1f : control.movingSpeed;
        if (control.sliding && control.anim != null)
        {
            // On a wall: keep leaning into it; steering away would jump off.
            int side = control.anim.GetInteger("Sliding");
            return side * control.swipeSpeed * 0.1f;
        }
        float predicted = p.X + Drift(ms);
        float target = ChooseLine(p, predicted);
        float vx = Math.Clamp((target - predicted) / CloseTime, -24f, 24f);
        return vx / ms;
    }

    /// <summary>How far the commands already on their way will move the runner before the next one lands.</summary>
    private float Drift(float ms)
    {
        float now = runtime.Time.Time, t = now, move = applied, x = 0f;
        foreach (var (at, next) in pending)
        {
            x += move * ms * (at - t);
            t = at;
            move = next;
        }
        x += move * ms * MathF.Max(0f, now + ReactionTime - t);
        return x;
    }

    private float ChooseLine(Vector3 p, float predicted)
    {
        var camera = Camera.Main(runtime);
        var world = PhysicsWorld.Of(runtime);
        Array.Clear(score);
        Array.Clear(failed);
        for (int r = 0; r < RowDistances.Length; r++)
        {
            float z = p.Z + RowDistances[r];
            if (!SampleRow(world, camera, z)) continue;
            float weight = 1f / (1f + 0.08f * RowDistances[r]);
            for (int k = 0; k < Samples; k++)
            {
                if (failed[k]) continue;
                if (margin[k] < 0.75f)
                {
                    failed[k] = true;
                    score[k] -= 40f * weight;
                }
                else score[k] += weight * MathF.Min(margin[k], 2.5f);
            }
        }
        AddPads(camera, p);
        int best = -1;
        float bestValue = float.NegativeInfinity;
        for (int k = 0; k < Samples; k++)
        {
            float x = -SampleHalfWidth + k * SampleStep;
            float value = score[k] - 0.25f * MathF.Abs(x - predicted);
            if (value > bestValue)
            {
                bestValue = value;
                best = k;
            }
        }
        return best < 0 ? p.X : -SampleHalfWidth + best * SampleStep;
    }

    /// <summary>
    /// Floor across one row ahead, as far as it is on screen; false when the row shows no floor at all (a gap, which
    /// the runner jumps by itself) or is out of view.
    /// </summary>
    private bool SampleRow(PhysicsWorld world, Camera? camera, float z)
    {
        bool any = false;
        for (int k = 0; k < Samples; k++)
        {
            float x = -SampleHalfWidth + k * SampleStep;
            has[k] = false;
            var at = new Vector3(x, groundY, z);
            if (camera != null && !OnScreen(camera, at)) continue;
            if (!world.Raycast(at + new Vector3(0f, 9f, 0f), -Vector3.UnitY, out var hit, 14f, ReviveGround.TrackMask)) continue;
            if (hit.Normal.Y < 0.7f || hit.Point.Y < groundY - 2.5f) continue;
            has[k] = true;
            height[k] = hit.Point.Y;
        }
        // A raised top counts as floor only when it is wide (a climb, a hurdle row), not the top of a side wall.
        for (int k = 0; k < Samples;)
        {
            if (!has[k]) { floor[k++] = false; continue; }
            int end = k;
            while (end < Samples && has[end]) end++;
            bool wide = end - k >= 6;
            for (int j = k; j < end; j++) floor[j] = height[j] <= groundY + 1.5f || wide;
            k = end;
        }
        for (int k = 0; k < Samples; k++) any |= floor[k];
        if (!any) return false;
        // Distance to the nearest sample without floor, so the middle of a lane scores above its edge.
        float last = float.NegativeInfinity;
        for (int k = 0; k < Samples; k++)
        {
            if (!floor[k]) last = k;
            margin[k] = (k - last) * SampleStep;
        }
        last = float.PositiveInfinity;
        for (int k = Samples - 1; k >= 0; k--)
        {
            if (!floor[k]) last = k;
            margin[k] = MathF.Min(margin[k], (last - k) * SampleStep);
        }
        return true;
    }

    private static bool OnScreen(Camera camera, Vector3 at)
    {
        var s = camera.WorldToScreenPoint(at);
        return s.Z > 0.1f && s.X >= 0f && s.X <= camera.PixelWidth && s.Y >= 0f && s.Y <= camera.PixelHeight;
    }

    // Booster pads in view draw the line to them, as they would a player's eye.
    private void AddPads(Camera? camera, Vector3 p)
    {
        if (padsOf != RaceEvents.Of(runtime).Current?.Entity)
        {
            padsOf = RaceEvents.Of(runtime).Current?.Entity;
            pads.Clear();
            runtime.FindComponents(pads);
        }
        foreach (var pad in pads)
        {
            if (!pad.IsAlive) continue;
            var at = pad.Transform.Position;
            float dz = at.Z - p.Z;
            if (dz < 2f || dz > 30f || (camera != null && !OnScreen(camera, at))) continue;
            float weight = 1f / (1f + 0.08f * dz);
            for (int k = 0; k < Samples; k++)
            {
                float x = -SampleHalfWidth + k * SampleStep;
                if (!failed[k] && MathF.Abs(x - at.X) < 1f) score[k] += 8f * weight;
            }
        }
    }
}
