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
        var self = Entity.Transform.Root.Entity;
        int k;
        if (classement.finishedPlayers.Count == 0)
        {
            k = handleClassement.numInList - 1;
        }
        else
        {
            // Once runners have finished, the place index no longer names the runner ahead: mark the nearest
            // runner still racing ahead instead, and nobody once the player is through or leads those left.
            k = classement.players.IndexOf(self) - 1;
            if (k < 0)
            {
                if (targetSc.following && (classement.players.IndexOf(self) < 0 || IsFinished(targetSc.Transform.Parent))) targetSc.UnFollowTarget();
                return;
            }
        }
        if (k < 0 || k >= classement.players.Count) return;
        var ahead = classement.players[k];
        if (ahead == self) return;
        targetSc.FollowTarget(ahead.Transform);
        AimAt(ahead.Transform.Position + new Vector3(0f, 1f, 0f));
    }

    private bool IsFinished(Transform? marked)
    {
        for (var t = marked; t != null; t = t.Parent)
            if (classement!.finishedPlayers.Contains(t.Entity)) return true;
        return false;
    }

    /// <summary>
    /// Moves the sensor's end point onto the marked runner and turns the ray toward it, so the sight line that
    /// hides the marker is the one from this runner to the one it marks, not the direction it had at the start.
    /// </summary>
    private void AimAt(Vector3 point)
    {
        if (rayTarget?.endRaycast == null) return;
        rayTarget.endRaycast.Position = point;
        if (rayTarget.startRaycast == null) return;
        var d = point - rayTarget.startRaycast.Position;
        float length = d.Length();
        if (length < 1e-4f) return;
        rayTarget.rayDistance = length;
        rayTarget.rayDir = d / length;
    }
}
