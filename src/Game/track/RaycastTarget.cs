using System.Collections;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Track;

/// <summary>Marks the runner one place ahead, twice a second, unless something blocks the line of sight.</summary>
public sealed class RaycastTarget : Component
{
    public HandleClassement? handleClassement;
    public Classement? classement;
    public RaycastObservor? rayTarget;
    public TargetSc? targetSc;
    public string? targetPrefab;

    private static readonly WaitForSeconds Period = new(0.5f);

    protected override void Awake()
    {
        if (targetPrefab != null) targetSc = Runtime.Instantiate(targetPrefab)?.GetComponent<TargetSc>();
        handleClassement = Entity.GetComponentInParent<HandleClassement>();
        classement = Camera.Main(Runtime)?.Entity.GetComponentInParent<Classement>();
    }

    protected override void Start() => StartRoutine(UpdateOptimized());

    protected override void OnDestroy()
    {
        if (targetSc != null) Runtime.Destroy(targetSc.Entity);
    }

    private IEnumerator UpdateOptimized()
    {
        while (true)
        {
            Retarget();
            yield return Period;
        }
    }

    internal void Retarget()
    {
        if (targetSc == null) return;
        if (rayTarget is { Hitted: true })
        {
            targetSc.UnFollowTarget();
            return;
        }
        if (handleClassement == null || classement == null) return;
        int k = handleClassement.numInList - 1;
        if (k < 0 || k >= classement.players.Count) return;
        var ahead = classement.players[k];
        // Once runners have finished the index can name this runner or one behind it; mark only someone ahead.
        if (ahead == Entity.Transform.Root.Entity || ahead.Transform.Position.Z < Transform.Position.Z) return;
        targetSc.FollowTarget(ahead.Transform);
        if (rayTarget?.endRaycast != null) rayTarget.endRaycast.Position = ahead.Transform.Position + new Vector3(0f, 1f, 0f);
    }
}
