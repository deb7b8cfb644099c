using System.Numerics;

namespace Dashway.Engine.Core;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are derived on demand;
/// <see cref="Version"/> changes whenever this transform or any ancestor moves, so that other systems
/// (physics bodies, renderers) can notice moves without a callback per change.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    // A move bumps only the moved transform's own count; the version of a transform is the sum of the counts along
    // its line of ancestors, so it still changes whenever any of them moves, and a move costs nothing per descendant.
    private long ownVersion;

    /// <summary>Changes on every change of this transform's world pose (its own move or an ancestor's).</summary>
    public long Version
    {
        get
        {
            var v = ownVersion;
            for (var p = parent; p is not null; p = p.parent) v += p.ownVersion;
            return v;
        }
    }

    // The world matrix, kept with the version it was made for: a parent's is made once and shared by its children.
    private Matrix4x4 worldMatrix;
    private long worldMatrixVersion = -1;

    /// <summary>Local scale, rotation and position of this transform and all its parents, composed (row vectors, skew included).</summary>
    public Matrix4x4 WorldMatrix => WorldMatrixAt(Version);

    /// <summary>The world matrix, given this transform's <see cref="Version"/> (a parent's is that less this one's own count).</summary>
    internal Matrix4x4 WorldMatrixAt(long version)
    {
        if (version == worldMatrixVersion) return worldMatrix;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        worldMatrix = parent is null ? local : local * parent.WorldMatrixAt(version - ownVersion);
        worldMatrixVersion = version;
        return worldMatrix;
    }

    private ITransformListener? listener;

    // Listeners among the descendants: a move walks down to tell them, and only where there are any.
    private int listenersBelow;

    /// <summary>Told of every change of this transform's world pose; physics keeps its bodies in step this way.</summary>
    internal ITransformListener? Listener
    {
        get => listener;
        set
        {
            var change = (value is null ? 0 : 1) - (listener is null ? 0 : 1);
            listener = value;
            if (change != 0) CountListenersAbove(change);
        }
    }

    private int ListenersHere => listenersBelow + (listener is null ? 0 : 1);

    // Cut from its parent when destroyed: what changes below it no longer counts above it.
    private bool detached;

    private void CountListenersAbove(int change)
    {
        if (detached) return;
        for (var p = parent; p is not null; p = p.parent)
        {
            p.listenersBelow += change;
            if (p.detached) break;
        }
    }

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform Root => parent is null ? this : parent.Root;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent is null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        Touch();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        Touch();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = localPosition + Vector3.Transform(local * localScale, localRotation);
        return parent is null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = parent is null ? world : parent.InverseTransformPoint(world);
        var unrotated = Vector3.Transform(inParent - localPosition, Quaternion.Inverse(localRotation));
        return SafeDivide(unrotated, localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns a vector, scale included (unlike a direction).</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        var v = Vector3.Transform(local * localScale, localRotation);
        return parent is null ? v : parent.TransformVector(v);
    }

    public Vector3 InverseTransformVector(Vector3 world)
    {
        var inParent = parent is null ? world : parent.InverseTransformVector(world);
        return SafeDivide(Vector3.Transform(inParent, Quaternion.Inverse(localRotation)), localScale);
    }

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles in degrees about this object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self) => Rotate(Rotations.Euler(eulerDegrees), space);

    public void Rotate(Quaternion delta, Space space = Space.Self)
    {
        if (space == Space.Self) LocalRotation = localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self) =>
        Rotate(Rotations.AngleAxis(degrees, axis), space);

    /// <summary>Turns this object about the line through <paramref name="point"/> along <paramref name="axis"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        SetPositionAndRotation(point + Vector3.Transform(Position - point, q), q * Rotation);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var direction = target - Position;
        if (direction.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(direction, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: the scene root).</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot be parented under its own descendant.");
        }
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;
        // Past every version seen under the old parent, whatever the new line of ancestors adds up to.
        ownVersion = Version + 1;
        var carried = ListenersHere;
        if (carried != 0) CountListenersAbove(-carried);
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (carried != 0) CountListenersAbove(carried);
        if (keepWorldPose)
        {
            localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            localScale = parent is null ? scale : SafeDivide(scale, parent.LossyScale);
        }
        Touch();
        SceneObject.OnParentChanged(wasActive);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? SceneObject.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>A direct or deeper descendant by a "/"-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.SceneObject.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent) if (t == other) return true;
        return false;
    }

    internal void DetachChild(Transform child)
    {
        if (!children.Remove(child)) return;
        var carried = child.ListenersHere;
        if (carried != 0)
        {
            listenersBelow -= carried;
            CountListenersAbove(-carried);
        }
        child.detached = true;
    }

    private void Touch()
    {
        ownVersion++;
        listener?.OnTransformChanged();
        if (listenersBelow > 0) TellListenersBelow();
    }

    private void TellListenersBelow()
    {
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.listener?.OnTransformChanged();
            if (c.listenersBelow > 0) c.TellListenersBelow();
        }
    }

    // ---- batched pose writes ----
    // A pose written part by part would bump every part's subtree once per ancestor written; a batch sets the local
    // values quietly and bumps each transform of the union of the subtrees once.

    private static int lastBatch;
    private int batch;

    /// <summary>A fresh mark for one batch of quiet writes followed by <see cref="TouchInBatch"/>.</summary>
    internal static int BeginBatch() => Interlocked.Increment(ref lastBatch);

    internal void SetLocalPositionQuietly(Vector3 value) => localPosition = value;
    internal void SetLocalRotationQuietly(Quaternion value) => localRotation = Quaternion.Normalize(value);
    internal void SetLocalScaleQuietly(Vector3 value) => localScale = value;

    /// <summary>Tells this subtree of a change, skipping what this batch has already told.</summary>
    internal void TouchInBatch(int mark)
    {
        if (batch == mark) return;
        batch = mark;
        ownVersion++;
        listener?.OnTransformChanged();
        for (var i = 0; i < children.Count && listenersBelow > 0; i++)
        {
            var c = children[i];
            if (c.listener is not null || c.listenersBelow > 0) c.TouchInBatch(mark);
        }
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) => new(
        s.X == 0f ? 0f : v.X / s.X,
        s.Y == 0f ? 0f : v.Y / s.Y,
        s.Z == 0f ? 0f : v.Z / s.Z);
}

/// <summary>An engine module that mirrors a transform's pose and must hear when code moves it.</summary>
internal interface ITransformListener
{
    void OnTransformChanged();
}
