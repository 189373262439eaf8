/*
 * Keeps a tree of local positions, rotations and scales and derives world values from it. A change
 * to a local value ends in MarkDirty, which flags the node and its descendants; LocalToWorld
 * rebuilds its cached matrix only when it is next read, asking the parent for its matrix first.
 * World-space setters convert into the parent's space and go through the local setters. UIRect
 * joins in through SyncLayout, run before a position is read, and OnLocalPositionSet, run after
 * one is stored.
 */
using Engine.Mathematics;
using System.Numerics;

namespace Engine.Core;

/// <summary>Position, rotation and scale of a scene object within its parent.</summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();

    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; renderers and colliders key caches on it.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    // A transform never keeps a value that is not finite (nor a rotation that cannot be normalised):
    // it keeps the last good one and says so once, so one bad number cannot blank the view for good.
    public Vector3 LocalPosition
    {
        get
        {
            SyncLayout();
            return localPosition;
        }
        set
        {
            if (!MathEx.IsFinite(value)) { Refuse("position"); return; }
            localPosition = value;
            // Must follow the store: UIRect reads the new position back to derive its anchored
            // position, or its next layout would overwrite what was set.
            OnLocalPositionSet();
            MarkDirty();
        }
    }

    // UI rects derive their local position from anchors and their parent's size; plain transforms keep it as set.
    private protected virtual void SyncLayout() { }
    private protected virtual void OnLocalPositionSet() { }
    /// <summary>
    /// Skips SyncLayout and MarkDirty, so layout code can store its result without making itself
    /// dirty again.
    /// </summary>
    private protected Vector3 RawLocalPosition { get => localPosition; set => localPosition = value; }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // A zero quaternion has no length to divide by and turns into NaN here, so checking
            // the result catches it along with non-finite input.
            var q = Quaternion.Normalize(value);
            if (!MathEx.IsFinite(q)) { Refuse("rotation"); return; }
            localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (!MathEx.IsFinite(value)) { Refuse("scale"); return; }
            localScale = value;
            MarkDirty();
        }
    }

    private void Refuse(string what)
    {
        string obj = IsAttached ? SceneObject.Name : "?";
        Log.Counted(LogLevel.Warning, "transform not finite " + what + " " + obj,
            "'" + obj + "' was given a " + what + " that is not finite; it keeps its last one");
    }

    public Vector3 LocalEulerAngles
    {
        get => Engine.Mathematics.Rotation.ToEuler(localRotation);
        set => LocalRotation = Engine.Mathematics.Rotation.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both values are checked before either is stored, so one bad half leaves the old pair
        // intact.
        var q = Quaternion.Normalize(rotation);
        if (!MathEx.IsFinite(position) || !MathEx.IsFinite(q))
        {
            Refuse("position and rotation");
            return;
        }
        localPosition = position;
        localRotation = q;
        OnLocalPositionSet();
        MarkDirty();
    }

    /// <summary>
    /// With row vectors the leftmost matrix applies first: scale, rotate, then move. At scale 2 and
    /// position x = 5, unrotated, local x = 1 becomes 7. The position is read through its property
    /// so that layout is up to date.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Row-vector matrix: Vector3.Transform(p, LocalToWorld) maps a local point to the world.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Comes before the dirty test because a changed screen size can mark a UI tree dirty
            // in here.
            SyncLayout();
            if (worldDirty)
            {
                localToWorld = parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// A zero scale on some axis leaves the matrix without an inverse; points then pass through
    /// unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => parent is null ? LocalPosition : Vector3.Transform(LocalPosition, parent.LocalToWorld);
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // The right-hand factor applies first, so the local rotation is turned by the parent's.
        // The setter undoes the parent by putting its inverse on the left.
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Engine.Mathematics.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Mathematics.Rotation.Euler(value);
    }

    /// <summary>Scale of the whole chain, ignoring skew.</summary>
    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Multiplying on the right turns the object about its own axes, not its parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Engine.Mathematics.Rotation.Euler(eulerDegrees);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        // The walk starts at newParent itself, so parenting to oneself throws too, before anything
        // has changed. A cycle would keep the upward loops and MarkDirty from ending.
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot become its own descendant");

        // World values depend on the old parent, so they are read before the links change.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        SceneObject.OnParentChanged();

        // When false, the local values stay as they are and the object takes its place relative to
        // the new parent.
        if (worldPositionStays)
        {
            // The fields are written directly so that MarkDirty runs once, below. Under a parent
            // at x = 10 with scale 2, world x = 14 becomes local 2 and world scale 1 becomes 0.5.
            localPosition = parent is null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocal);
            localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            OnLocalPositionSet();
        }
        MarkDirty();
        SceneObject.ApplyActiveChange(wasActive);
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world scale is kept: Div(3, 2) is 1.5 and
    /// Div(3, 0) is 3.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => parent is null ? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.children.Remove(this);
        // Clamped after the removal, when the list is one shorter: among three siblings
        // int.MaxValue becomes 2, the end.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first direct child of that name, active or not, and does not come back to
            // try a later namesake.
            foreach (var c in t.children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    internal void MarkDirty()
    {
        worldDirty = true;
        Version++;
        // Descends even when a child is already dirty, because Version must move on each change
        // for caches keyed on it.
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        OnTransformChanged();
    }

    protected virtual void OnTransformChanged() { }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        OnLocalPositionSet();
        MarkDirty();
    }

    /// <summary>
    /// UIRect overrides this to copy its anchors, pivot and size as well.
    /// </summary>
    internal virtual void CopyFrom(Transform other) => CopyLocalFrom(other);
}
