using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Animation;

/// <summary>
/// Writes sampled poses onto the joints of an animated tree. Joints are the entity and its descendants, found
/// by name once (the first of a name wins); a joint is adopted the first time a pose names it, and its local
/// placement at that moment becomes its rest value. A joint that a playing pose leaves unset returns to its rest
/// value, so a clip never inherits the limbs of the one before. Names that match no joint are ignored.
/// </summary>
internal sealed class PoseWriter
{
    private readonly Entity root;
    private Dictionary<string, Transform>? joints;
    private readonly Dictionary<string, int> slotByName;
    private Transform[] targets;
    private Quaternion[] restRotation;
    private Vector3[] restPosition;
    private Vector3[] restScale;
    private int[] slotToA;
    private int[] slotToB;
    private int slotCount;
    private readonly PoseIndexMap mapA = new();
    private readonly PoseIndexMap mapB = new();

    /// <param name="capacity">Joints it makes room for at once; more still fit, growing the lists.</param>
    public PoseWriter(Entity root, int capacity = 16)
    {
        this.root = root;
        capacity = Math.Max(capacity, 1);
        slotByName = new Dictionary<string, int>(capacity, StringComparer.Ordinal);
        targets = new Transform[capacity];
        restRotation = new Quaternion[capacity];
        restPosition = new Vector3[capacity];
        restScale = new Vector3[capacity];
        slotToA = new int[capacity];
        slotToB = new int[capacity];
    }

    public int JointCount => slotCount;

    /// <summary>Writes <paramref name="a"/> blended toward <paramref name="b"/> by <paramref name="weight"/> (b null: a alone).</summary>
    public void Write(Pose a, Pose? b, float weight)
    {
        joints ??= CollectJoints(root);
        Adopt(a, mapA, isA: true);
        if (b != null) Adopt(b, mapB, isA: false);
        for (int s = 0; s < slotCount; s++)
        {
            int ia = slotToA[s];
            var rot = ia >= 0 && a.HasRotationAt(ia) ? a.RotationAt(ia) : restRotation[s];
            var pos = ia >= 0 && a.HasPositionAt(ia) ? a.PositionAt(ia) : restPosition[s];
            var scale = ia >= 0 && a.HasScaleAt(ia) ? a.ScaleAt(ia) : restScale[s];
            if (b != null)
            {
                int ib = slotToB[s];
                rot = Quaternion.Slerp(rot, ib >= 0 && b.HasRotationAt(ib) ? b.RotationAt(ib) : restRotation[s], weight);
                pos = Vector3.Lerp(pos, ib >= 0 && b.HasPositionAt(ib) ? b.PositionAt(ib) : restPosition[s], weight);
                scale = Vector3.Lerp(scale, ib >= 0 && b.HasScaleAt(ib) ? b.ScaleAt(ib) : restScale[s], weight);
            }
            var t = targets[s];
            if (!t.Entity.IsAlive) continue;
            if (t.LocalRotation != rot) t.LocalRotation = rot;
            if (t.LocalPosition != pos) t.LocalPosition = pos;
            if (t.LocalScale != scale) t.LocalScale = scale;
        }
    }

    /// <summary>Maps joints the pose has gained since last time to slots, adopting joints seen for the first time.</summary>
    private void Adopt(Pose pose, PoseIndexMap map, bool isA)
    {
        if (!ReferenceEquals(map.Pose, pose))
        {
            map.Pose = pose;
            map.Seen = 0;
            Array.Fill(isA ? slotToA : slotToB, -1, 0, slotCount);
        }
        for (int j = map.Seen; j < pose.JointCount; j++)
        {
            var name = pose.GetJointName(j);
            if (!slotByName.TryGetValue(name, out int s))
            {
                if (!joints!.TryGetValue(name, out var t)) continue;
                s = AddSlot(name, t);
            }
            // Read the field after AddSlot: it may have grown the arrays.
            if (isA) slotToA[s] = j;
            else slotToB[s] = j;
        }
        map.Seen = pose.JointCount;
    }

    private int AddSlot(string name, Transform t)
    {
        int s = slotCount;
        if (s == targets.Length)
        {
            int n = s * 2;
            Array.Resize(ref targets, n);
            Array.Resize(ref restRotation, n);
            Array.Resize(ref restPosition, n);
            Array.Resize(ref restScale, n);
            Array.Resize(ref slotToA, n);
            Array.Resize(ref slotToB, n);
        }
        targets[s] = t;
        restRotation[s] = t.LocalRotation;
        restPosition[s] = t.LocalPosition;
        restScale[s] = t.LocalScale;
        slotToA[s] = mapA.Pose?.IndexOf(name) ?? -1;
        slotToB[s] = mapB.Pose?.IndexOf(name) ?? -1;
        slotByName.Add(name, s);
        slotCount = s + 1;
        return s;
    }

    private static Dictionary<string, Transform> CollectJoints(Entity root)
    {
        var found = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Collect(root.Transform, found);
        return found;
    }

    private static void Collect(Transform t, Dictionary<string, Transform> found)
    {
        found.TryAdd(t.Entity.Name, t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), found);
    }

    private sealed class PoseIndexMap
    {
        public Pose? Pose;
        public int Seen;
    }
}
