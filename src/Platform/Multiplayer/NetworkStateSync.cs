using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Platform.Multiplayer.Wire;

namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// Replicates a networked entity's pose. On the owner's device it sends position, rotation, velocity and the
/// listed animator parameters <see cref="SendRate"/> times a second; on the others it turns the entity into a
/// kinematic body without colliders and draws it <see cref="InterpolationDelay"/> behind the newest pose,
/// interpolating between the two poses around that moment, so 20 updates a second look smooth at 60 frames.
/// </summary>
public sealed class NetworkStateSync : Component
{
    private const int BufferSize = 32;

    /// <summary>Boolean animator parameters carried, in order (at most 16).</summary>
    public string[] animatorBools = Array.Empty<string>();

    /// <summary>Small integer animator parameters carried, in order (at most 4, each −128..127).</summary>
    public string[] animatorInts = Array.Empty<string>();

    public float SendRate = 20f;

    public float InterpolationDelay = 0.1f;

    /// <summary>How far past the newest pose a remote copy may run on with its velocity before it waits.</summary>
    public float MaxExtrapolation = 0.25f;

    private readonly StateUpdate[] buffer = new StateUpdate[BufferSize];
    private readonly long[] arrivals = new long[BufferSize];
    private int count;
    private int newest = -1;
    private long clockOffset;
    private long nextSendMicros;
    private bool remoteSetUp;
    private ushort appliedBools;
    private bool appliedAny;
    private NetworkView? view;
    private Animator? animator;
    private Rigidbody? body;

    /// <summary>Poses received so far (remote copies only).</summary>
    public int ReceivedCount { get; private set; }

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        animator = GetComponent<Animator>();
        body = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (view == null || view.ViewId == 0 || Runtime.Services.Get<IRoomService>() is not RoomClient client || !client.InRoom || client.OfflineMode) return;
        if (view.IsMine) SendIfDue(client);
        else Pose(client.ClockMicros());
    }

    private void SendIfDue(RoomClient client)
    {
        // Paced by the wall clock, like the server's rate check, whatever the frame rate.
        long now = client.ClockMicros();
        if (now < nextSendMicros) return;
        long interval = (long)(1e6 / SendRate);
        nextSendMicros = now - nextSendMicros < interval ? nextSendMicros + interval : now + interval;
        var s = new StateUpdate
        {
            ViewId = view!.ViewId,
            SentMicros = now,
            Position = Transform.Position,
            Rotation = Transform.Rotation,
            Velocity = body != null ? body.Velocity : Vector3.Zero,
        };
        if (animator != null)
        {
            int nb = Math.Min(animatorBools.Length, WireLimits.MaxAnimatorBools);
            for (int i = 0; i < nb; i++)
                if (animator.GetBool(animatorBools[i])) s.Bools |= (ushort)(1 << i);
            int ni = Math.Min(animatorInts.Length, WireLimits.MaxAnimatorInts);
            s.IntCount = (byte)ni;
            for (int i = 0; i < ni; i++) s.SetInt(i, animator.GetInteger(animatorInts[i]));
        }
        client.SendState(s);
    }

    /// <summary>A pose from the owner, stamped with the owner's clock, arriving at <paramref name="nowMicros"/> of ours.</summary>
    public void Receive(in StateUpdate state, long nowMicros)
    {
        if (newest >= 0 && state.SentMicros <= buffer[newest].SentMicros) return; // late or repeated
        newest = (newest + 1) % BufferSize;
        buffer[newest] = state;
        arrivals[newest] = nowMicros;
        if (count < BufferSize) count++;
        ReceivedCount++;
        // The smallest recent gap between their clock and ours is the clock offset plus the quickest delivery.
        long best = long.MaxValue;
        for (int i = 0; i < count; i++) best = Math.Min(best, arrivals[i] - buffer[i].SentMicros);
        clockOffset = best;
        SetUpRemote();
    }

    /// <summary>Places the remote copy where its owner was <see cref="InterpolationDelay"/> ago.</summary>
    public void Pose(long nowMicros)
    {
        if (count == 0) return;
        SetUpRemote();
        long target = nowMicros - clockOffset - (long)(InterpolationDelay * 1e6);
        // Walk back from the newest pose to the first one at or before the target.
        int after = -1, before = -1;
        for (int k = 0; k < count; k++)
        {
            int i = (newest - k + BufferSize) % BufferSize;
            if (buffer[i].SentMicros <= target) { before = i; break; }
            after = i;
        }
        Vector3 position;
        Quaternion rotation;
        int shown;
        if (before < 0)
        {
            shown = after; // older than anything held: hold the oldest pose
            position = buffer[after].Position;
            rotation = buffer[after].Rotation;
        }
        else if (after < 0)
        {
            shown = before;
            float ahead = MathF.Min((target - buffer[before].SentMicros) / 1e6f, MaxExtrapolation);
            position = buffer[before].Position + buffer[before].Velocity * ahead;
            rotation = buffer[before].Rotation;
        }
        else
        {
            shown = before;
            ref var a = ref buffer[before];
            ref var b = ref buffer[after];
            float t = (float)((target - a.SentMicros) / (double)Math.Max(1, b.SentMicros - a.SentMicros));
            position = Vector3.Lerp(a.Position, b.Position, t);
            rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
        }
        Transform.Position = position;
        Transform.Rotation = rotation;
        ApplyAnimator(buffer[shown]);
    }

    private void ApplyAnimator(in StateUpdate s)
    {
        if (animator == null) return;
        int nb = Math.Min(animatorBools.Length, WireLimits.MaxAnimatorBools);
        if (!appliedAny || s.Bools != appliedBools)
        {
            for (int i = 0; i < nb; i++) animator.SetBool(animatorBools[i], (s.Bools & (1 << i)) != 0);
            appliedBools = s.Bools;
        }
        int ni = Math.Min(Math.Min(animatorInts.Length, s.IntCount), WireLimits.MaxAnimatorInts);
        for (int i = 0; i < ni; i++)
            if (!appliedAny || animator.GetInteger(animatorInts[i]) != s.GetInt(i)) animator.SetInteger(animatorInts[i], s.GetInt(i));
        appliedAny = true;
    }

    // A remote copy is moved by its owner's poses alone: no physics pushes it and it triggers nothing here.
    private void SetUpRemote()
    {
        if (remoteSetUp) return;
        remoteSetUp = true;
        if (body != null)
        {
            body.UseGravity = false;
            body.IsKinematic = true;
        }
        var colliders = new List<Collider>(2);
        Entity.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders) c.Enabled = false;
    }
}
