using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content;
using Vaultline.Game.Content.Humanoid;
using Vaultline.Game.Race;

namespace Vaultline.Game.Replay;

/// <summary>
/// The see-through ghost of the level's best run: a mannequin with no body, no collider and no say in the race,
/// put where the player's runner was at the same moment of that run (by the player's race timer) and posed in the
/// animation state it was in. It waits at the first sample until the race starts and stands at the last one after.
/// </summary>
public sealed class GhostRunner : Component
{
    public const string EntityName = "Ghost";
    public const float Opacity = 0.45f;

    private static readonly Lazy<AnimatorController> PoseOnly = new(BuildController);

    private RaceRecord? run;
    private HandleClassement? clock;
    private Animator? animator;
    private int shownState = -1;

    /// <summary>The best run this ghost follows.</summary>
    public RaceRecord? Run => run;

    /// <summary>Makes the ghost of <paramref name="best"/> in the current level, timed by the player's race timer.</summary>
    public static GhostRunner? Spawn(Runtime rt, RaceRecord best, HandleClassement playerTimer)
    {
        if (best.Ghost.Count == 0) return null;
        var root = rt.CreateEntity(EntityName);
        var model = HumanoidModel.Build(rt, root);
        var renderer = model.GetComponent<HumanoidRenderer>();
        if (renderer != null)
        {
            var slots = renderer.Materials;
            var ghostly = new Material[slots.Length];
            // One icy see-through blue in three shades: it reads as a ghost at a glance and never hides a real runner.
            for (int i = 0; i < slots.Length; i++)
            {
                float shade = 0.75f + 0.25f * ((i + 1) % 3) / 2f;
                ghostly[i] = new Material("Ghost " + slots[i].Name, new Color(0.35f * shade, 0.85f * shade, 1f, Opacity));
            }
            renderer.Materials = ghostly;
        }
        var ghost = root.AddComponent<GhostRunner>();
        ghost.run = best;
        ghost.clock = playerTimer;
        ghost.animator = root.AddComponent<Animator>();
        ghost.animator.Controller = PoseOnly.Value;
        ghost.Place(0f);
        return ghost;
    }

    protected override void LateUpdate()
    {
        if (run == null || clock == null || !clock.IsAlive) return;
        Place(clock.time);
    }

    /// <summary>Where the best run was at <paramref name="raceTime"/> seconds after its release.</summary>
    public static (Vector3 Position, float Yaw, int State) At(RaceRecord run, float raceTime)
    {
        var samples = run.Ghost;
        float f = MathF.Max(0f, raceTime) / run.GhostInterval;
        int i = (int)MathF.Floor(f);
        if (i >= samples.Count - 1)
        {
            var last = samples[^1];
            return (new Vector3(last.X, last.Y, last.Z), last.Yaw, last.State);
        }
        var a = samples[i];
        var b = samples[i + 1];
        float t = f - i;
        var p = Vector3.Lerp(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z), t);
        float turn = ((b.Yaw - a.Yaw + 540f) % 360f) - 180f;
        return (p, a.Yaw + turn * t, t < 0.5f ? a.State : b.State);
    }

    private void Place(float raceTime)
    {
        var (position, yaw, state) = At(run!, raceTime);
        Transform.Position = position;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
        if (state != shownState && animator != null && state < run!.GhostStates.Count)
        {
            shownState = state;
            var name = run.GhostStates[state];
            if (PoseOnly.Value.FindState(name) != null) animator.Play(name);
        }
    }

    // The runner's states and poses without their transitions, callbacks and clip events: a ghost only looks.
    private static AnimatorController BuildController()
    {
        var source = RunnerAnimator.Controller;
        var controller = new AnimatorController("Ghost");
        foreach (var state in source.States)
        {
            AnimationClip? clip = null;
            if (state.Clip is { } c)
            {
                clip = new AnimationClip(c.Name, c.Length, c.Loop) { Sample = c.Sample };
            }
            controller.AddState(state.Name, clip).Speed = state.Speed;
        }
        return controller;
    }
}
