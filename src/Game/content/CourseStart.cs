using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Bots;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Content;

/// <summary>
/// A practice scene's small race start: after a short countdown every runner is released, as the real race start
/// does, and the camera follows the player's runner.
/// </summary>
public sealed class CourseStart : Component
{
    public float delay = 1f;
    private readonly List<Entity> runners = new();

    public bool Released { get; private set; }

    public static CourseStart Add(Runtime rt) => rt.CreateEntity("Course Start").AddComponent<CourseStart>();

    protected override void Start() => StartRoutine(Countdown());

    private System.Collections.IEnumerator Countdown()
    {
        yield return new WaitForSeconds(delay);
        Release();
    }

    /// <summary>Frees every runner: rotation-only constraints, "Start", revive points, steering on.</summary>
    public void Release()
    {
        if (Released) return;
        Released = true;
        runners.Clear();
        Runtime.FindAllWithTag(PlayerControl.PlayerTag, runners);
        Runtime.FindAllWithTag(PlayerControl.BotTag, runners);
        foreach (var r in runners)
        {
            var body = r.GetComponent<Rigidbody>();
            if (body != null) body.Constraints = RigidbodyConstraints.FreezeRotation;
            r.GetComponent<Engine.Animation.Animator>()?.SetTrigger("Start");
            r.GetComponent<PlayerControl>()?.CreateRevivePos();
            var ai = r.GetComponent<AIMoving>();
            if (ai != null) ai.Enabled = true;
        }
    }
}
