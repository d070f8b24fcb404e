using System.Numerics;

namespace Vaultline.Engine.Core;

/// <summary>
/// Placement of an entity: local position, rotation and scale under its parent, with the world
/// placement derived and cached. Axes: x right, y up, z forward.
/// </summary>
public sealed class Transform : Tweening.ITweenTarget
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;
    private bool inverseDirty = true;
    private readonly List<Transform> children = new();

    internal Transform(Entity entity) => Entity = entity;

    public Entity Entity { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Makes room for <paramref name="count"/> children up front, so a child that comes and goes mid-game (a crown passed between runners) never allocates.</summary>
    public void ReserveChildren(int count)
    {
        if (children.Capacity < count) children.Capacity = count;
    }

    private long version;

    // Whether the version of this transform or of one below it has been read since this one was last marked. A
    // move of an ancestor need not walk into a subtree that is still dirty from the last move and whose versions
    // nobody has read since: every value it could show differs already from any value read before (a runner's
    // posed bones, headless, are never read at all).
    private bool versionRead;

    /// <summary>Bumped whenever this transform or an ancestor changes; lets physics tell our moves from its own.</summary>
    public long Version
    {
        get
        {
            for (var t = this; t != null && !t.versionRead; t = t.Parent) t.versionRead = true;
            return version;
        }
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    bool Tweening.ITweenTarget.IsAlive => Entity.IsAlive;
    object Tweening.ITweenTarget.Owner => Entity;
    Vector3 Tweening.ITweenTarget.GetTweenPosition(bool local) => local ? localPosition : Position;

    void Tweening.ITweenTarget.SetTweenPosition(Vector3 value, bool local)
    {
        if (local) LocalPosition = value;
        else Position = value;
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            EngineMath.RequireFinite(value, nameof(LocalPosition));
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = EngineMath.NormalizeRotation(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            EngineMath.RequireFinite(value, nameof(LocalScale));
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EngineMath.ToEulerDegrees(localRotation);
        set => LocalRotation = EngineMath.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return localToWorld.Translation;
        }
        set
        {
            EngineMath.RequireFinite(value, nameof(Position));
            localPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set
        {
            var q = EngineMath.NormalizeRotation(value);
            localRotation = Parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => EngineMath.ToEulerDegrees(Rotation);
        set => Rotation = EngineMath.FromEulerDegrees(value);
    }

    /// <summary>
    /// World length of each local axis (what the whole chain stretches it to), signed by the chain's mirrorings.
    /// Exact without skew; under a rotated, unevenly scaled parent it is the best an axis scale can say.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent == null) return localScale;
            var m = LocalToWorldMatrix;
            var sign = ScaleSigns();
            return new Vector3(
                sign.X * new Vector3(m.M11, m.M12, m.M13).Length(),
                sign.Y * new Vector3(m.M21, m.M22, m.M23).Length(),
                sign.Z * new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    private Vector3 ScaleSigns()
    {
        var s = Vector3.One;
        for (var t = this; t != null; t = t.Parent)
            s *= new Vector3(MathF.Sign(t.localScale.X) < 0 ? -1f : 1f, MathF.Sign(t.localScale.Y) < 0 ? -1f : 1f, MathF.Sign(t.localScale.Z) < 0 ? -1f : 1f);
        return s;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Row-vector matrix (v × M) from local to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            UpdateWorld();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>Both at once: the subtree below is told of the move once, not twice.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        EngineMath.RequireFinite(position, nameof(position));
        var q = EngineMath.NormalizeRotation(rotation);
        if (Parent == null)
        {
            localPosition = position;
            localRotation = q;
        }
        else
        {
            localPosition = Vector3.Transform(position, Parent.WorldToLocal);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q);
        }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns so that forward points at the target, keeping up as close to worldUp as it can.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EngineMath.LookRotation(dir, worldUp);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * EngineMath.FromEulerDegrees(eulerDegrees);

    /// <summary>Re-parents; with worldPositionStays the world placement is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Entity.Name}' cannot be parented under its own descendant '{parent!.Entity.Name}'");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);

        if (worldPositionStays)
        {
            if (parent == null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = Vector3.Transform(worldPos, parent.WorldToLocal);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                localScale = ScaleUnder(parent, localRotation, worldScale);
            }
        }
        MarkDirty();
        Entity.OnParentChanged();
    }

    // Each local axis, turned by the new local rotation, is stretched by the parent's matrix by some factor; dividing
    // the wanted world length by it keeps every axis as long as it was, even when the parent is turned and unevenly scaled.
    private static Vector3 ScaleUnder(Transform parent, Quaternion localRotation, Vector3 worldScale)
    {
        var pm = parent.LocalToWorldMatrix;
        var ps = parent.ScaleSigns();
        float Axis(Vector3 axis, float wanted, float parentSign)
        {
            float stretch = Vector3.TransformNormal(Vector3.Transform(axis, localRotation), pm).Length();
            float magnitude = MathF.Abs(wanted);
            float sign = MathF.Sign(wanted) * parentSign < 0 ? -1f : 1f;
            return stretch < 1e-12f ? wanted : sign * magnitude / stretch;
        }
        return new Vector3(
            Axis(Vector3.UnitX, worldScale.X, ps.X),
            Axis(Vector3.UnitY, worldScale.Y, ps.Y),
            Axis(Vector3.UnitZ, worldScale.Z, ps.Z));
    }

    /// <summary>A descendant by a slash-separated path of child names, such as "verticalGroup/Next Level".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            for (int i = 0; i < current.children.Count; i++)
            {
                if (segment.SequenceEqual(current.children[i].Entity.Name))
                {
                    next = current.children[i];
                    break;
                }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current == this ? null : current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    internal void RemoveChildOnDestroy(Transform child) => children.Remove(child);

    private void MarkDirty()
    {
        version++;
        versionRead = false;
        worldDirty = true;
        inverseDirty = true;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Dirty, so all below it are too; unread, so no version below it has been seen since it was bumped.
            if (child.worldDirty && !child.versionRead) continue;
            child.MarkDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        if (Parent != null && localPosition == Vector3.Zero && localScale == Vector3.One && localRotation == Quaternion.Identity)
        {
            // A grouping node (a runner's sensors, say): its parent's matrix is its own, without three products per read.
            localToWorld = Parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
            worldDirty = false;
            inverseDirty = true;
            return;
        }
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        worldDirty = false;
        inverseDirty = true;
    }
}
