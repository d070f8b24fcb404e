using System.Numerics;

namespace Vaultline.Engine.Animation;

/// <summary>
/// A reusable buffer of joint-local rotations, positions and scales keyed by joint name. A joint keeps its
/// slot once seen, so refilling the same joints every frame allocates nothing; <see cref="Clear"/> forgets
/// the values, not the slots.
/// </summary>
public sealed class Pose
{
    private const byte HasRotation = 1;
    private const byte HasPosition = 2;
    private const byte HasScale = 4;

    private readonly Dictionary<string, int> slots;
    private string[] names;
    private Quaternion[] rotations;
    private Vector3[] positions;
    private Vector3[] scales;
    private byte[] flags;

    public Pose(int capacity = 24)
    {
        capacity = Math.Max(capacity, 1);
        slots = new Dictionary<string, int>(capacity, StringComparer.Ordinal);
        names = new string[capacity];
        rotations = new Quaternion[capacity];
        positions = new Vector3[capacity];
        scales = new Vector3[capacity];
        flags = new byte[capacity];
    }

    /// <summary>Joints that have a slot, set this time or not.</summary>
    public int JointCount { get; private set; }

    public string GetJointName(int index) => names[CheckIndex(index)];

    public void SetRotation(string joint, Quaternion rotation)
    {
        int i = Slot(joint);
        rotations[i] = rotation;
        flags[i] |= HasRotation;
    }

    public void SetPosition(string joint, Vector3 position)
    {
        int i = Slot(joint);
        positions[i] = position;
        flags[i] |= HasPosition;
    }

    public void SetScale(string joint, Vector3 scale)
    {
        int i = Slot(joint);
        scales[i] = scale;
        flags[i] |= HasScale;
    }

    public bool TryGetRotation(string joint, out Quaternion rotation)
    {
        bool ok = slots.TryGetValue(joint, out int i) && (flags[i] & HasRotation) != 0;
        rotation = ok ? rotations[i] : Quaternion.Identity;
        return ok;
    }

    public bool TryGetPosition(string joint, out Vector3 position)
    {
        bool ok = slots.TryGetValue(joint, out int i) && (flags[i] & HasPosition) != 0;
        position = ok ? positions[i] : Vector3.Zero;
        return ok;
    }

    public bool TryGetScale(string joint, out Vector3 scale)
    {
        bool ok = slots.TryGetValue(joint, out int i) && (flags[i] & HasScale) != 0;
        scale = ok ? scales[i] : Vector3.One;
        return ok;
    }

    /// <summary>Forgets every value; joint slots stay for the next fill.</summary>
    public void Clear() => Array.Clear(flags, 0, JointCount);

    /// <summary>
    /// <paramref name="result"/> = <paramref name="from"/> blended toward <paramref name="to"/> by
    /// <paramref name="weight"/> (0 = from, 1 = to): rotations slerped, positions and scales lerped.
    /// A value set in only one of the two poses is taken as it is. <paramref name="result"/> may be
    /// <paramref name="from"/>; it must not be <paramref name="to"/>.
    /// </summary>
    public static void Blend(Pose from, Pose to, float weight, Pose result)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(result);
        if (ReferenceEquals(result, to)) throw new ArgumentException("the result must not be the target pose", nameof(result));
        float w = Math.Clamp(weight, 0f, 1f);
        if (!ReferenceEquals(result, from)) result.CopyFrom(from);
        for (int j = 0; j < to.JointCount; j++)
        {
            byte tf = to.flags[j];
            if (tf == 0) continue;
            int i = result.Slot(to.names[j]);
            byte rf = result.flags[i];
            if ((tf & HasRotation) != 0)
                result.rotations[i] = (rf & HasRotation) != 0 ? Quaternion.Slerp(result.rotations[i], to.rotations[j], w) : to.rotations[j];
            if ((tf & HasPosition) != 0)
                result.positions[i] = (rf & HasPosition) != 0 ? Vector3.Lerp(result.positions[i], to.positions[j], w) : to.positions[j];
            if ((tf & HasScale) != 0)
                result.scales[i] = (rf & HasScale) != 0 ? Vector3.Lerp(result.scales[i], to.scales[j], w) : to.scales[j];
            result.flags[i] = (byte)(rf | tf);
        }
    }

    /// <summary>Makes this pose hold exactly the values of <paramref name="source"/>.</summary>
    public void CopyFrom(Pose source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        Clear();
        for (int j = 0; j < source.JointCount; j++)
        {
            byte f = source.flags[j];
            if (f == 0) continue;
            int i = Slot(source.names[j]);
            rotations[i] = source.rotations[j];
            positions[i] = source.positions[j];
            scales[i] = source.scales[j];
            flags[i] = f;
        }
    }

    internal int IndexOf(string joint) => slots.TryGetValue(joint, out int i) ? i : -1;

    internal bool HasRotationAt(int i) => (flags[i] & HasRotation) != 0;

    internal bool HasPositionAt(int i) => (flags[i] & HasPosition) != 0;

    internal bool HasScaleAt(int i) => (flags[i] & HasScale) != 0;

    internal Quaternion RotationAt(int i) => rotations[i];

    internal Vector3 PositionAt(int i) => positions[i];

    internal Vector3 ScaleAt(int i) => scales[i];

    private int Slot(string joint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        if (slots.TryGetValue(joint, out int i)) return i;
        i = JointCount;
        if (i == names.Length) Grow();
        names[i] = joint;
        slots.Add(joint, i);
        JointCount = i + 1;
        return i;
    }

    private void Grow()
    {
        int n = names.Length * 2;
        Array.Resize(ref names, n);
        Array.Resize(ref rotations, n);
        Array.Resize(ref positions, n);
        Array.Resize(ref scales, n);
        Array.Resize(ref flags, n);
    }

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)JointCount) throw new ArgumentOutOfRangeException(nameof(index));
        return index;
    }
}
