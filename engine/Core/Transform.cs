/*
 * Keeps a tree of poses in which local position, rotation and scale are the stored truth and world
 * values are derived on demand. Writes to the local pose end in MarkWorldDirty, which raises the
 * version, tells watchers and spreads down to all descendants without computing matrices. Reading
 * a world value calls UpdateWorld, which climbs to the nearest ancestor with a valid cache and
 * composes back down. World setters convert their value into the parent's space and store it as
 * local. SetParent changes both sides of a parent link together and refuses cycles, since these
 * upward and downward walks rely on the tree having none.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Core;

/// <summary>
/// Self turns the offset by the transform's full world rotation, parents included; it does not mean
/// the parent's local space.
/// </summary>
public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, with the children in
/// sibling order. World values are cached and recomputed after a change up the tree.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> m_Children = new();

    /// <summary>
    /// Valid only while _worldDirty is false, so read these caches through members that call
    /// UpdateWorld first.
    /// </summary>
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Matrix4x4 _worldToLocal;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _worldDirty = true;
    /// <summary>
    /// Covers only _worldToLocal. UpdateWorld clears it whenever the matrix is rebuilt, so the
    /// inverse is computed only if someone asks for it.
    /// </summary>
    bool _inverseValid;
    int _version;
    /// <summary>
    /// The first watcher has its own field and the list holds any others. A null here must mean no
    /// watchers at all, because MarkWorldDirty tests only this field.
    /// </summary>
    ITransformWatcher? _watcher;
    List<ITransformWatcher>? _moreWatchers;

    /// <summary>Raised after this transform's own local values or parent change (not for changes up the tree).</summary>
    public event Action? Changed;

    /// <summary>Bumped whenever this transform's world pose may have changed (own or ancestor change).</summary>
    public int Version => _version;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    /// <summary>A snapshot of the children, safe to enumerate while destroying or reparenting them.</summary>
    public Transform[] Children => m_Children.ToArray();

    /// <summary>
    /// Enumerates a copy, so a loop body may reparent or destroy children without invalidating the
    /// enumerator.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)m_Children.ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnLocalChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing keeps the rotation at unit length, so repeated multiplication does not let
        // rounding drift into scale.
        set { _localRotation = Quaternion.Normalize(value); OnLocalChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; OnLocalChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _localToWorld.Translation; }
        // The parent's inverse matrix undoes its position, rotation and scale: under an unrotated
        // root at x = 10 with scale 2, world x = 14 is stored as local x = 2.
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        // World rotation is parent * local, so local is inverse(parent) * world: with a parent
        // turned 30 degrees about Y, a world turn of 90 is stored as 60.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (Transform? p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>
    /// Writes both fields before one OnLocalChanged, so Changed fires once and the version rises by
    /// one, where setting the two properties separately would do each twice.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        OnLocalChanged();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        OnLocalChanged();
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World matrix for row vectors (v * M), as System.Numerics uses.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>, kept until the world pose changes: the
    /// children placed in world space under one parent (a physics step's bodies) share one inversion.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Must come before the flag test, because UpdateWorld is what clears _inverseValid
            // after a move.
            UpdateWorld();
            if (!_inverseValid)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseValid = true;
            }
            return _worldToLocal;
        }
    }

    /// <summary>
    /// Points take scale, rotation and position; directions take rotation only; vectors take scale
    /// and rotation. For an unrotated root at x = 5 with scale 2, (1, 0, 0) becomes x = 7 as a
    /// point, 1 as a direction and 2 as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>
    /// The offset is in world units even for Self, since TransformDirection ignores scale.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        Quaternion q = Quat.Euler(eulerDegrees);
        // In a product the right-hand quaternion acts first, so q on the right turns about the
        // object's own axes and q on the left about the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quat.AngleAxis(degrees, axis);
        // Swings the offset from the pivot, then turns the object by the same q, so it keeps the
        // same side towards the pivot.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 direction = worldPosition - Position;
        // Closer than about 1e-6 units there is no usable direction, so the current rotation
        // stays.
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    // ---- hierarchy -------------------------------------------------------------------------

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null)
        {
            if (!parent.IsAlive) throw new InvalidOperationException("Cannot parent to a destroyed transform.");
            // The walk starts at the new parent itself, so parenting a transform to itself is
            // refused too.
            for (Transform? p = parent; p is not null; p = p._parent)
                if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        }
        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        // The world pose has to be read before relinking, while the old parent chain still defines
        // it. When it is not kept, the local values stay and the object moves with its new parent.
        if (worldPositionStays)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }
        // Read before the link changes, so OnParentChanged can compare the old active state with
        // the new.
        bool wasActive = SceneObject.ActiveInHierarchy;
        SceneObject.World.HierarchyChanges++;
        _parent?.m_Children.Remove(this);
        _parent = parent;
        parent?.m_Children.Add(this);
        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = position;
                _localRotation = rotation;
                _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(position);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
                Vector3 ps = parent.LossyScale;
                // Divides per axis, undoing LossyScale's product: world scale 6 under a parent
                // scale of 2 gives local 3.
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        SceneObject.OnParentChanged(wasActive);
        OnLocalChanged();
    }

    /// <summary>
    /// A parent axis scaled to about zero cannot be divided out, so the world scale is stored
    /// unchanged instead of an infinity.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// The null-conditional call yields null for a root, which then asks its scene object for the
    /// index.
    /// </summary>
    public int GetSiblingIndex() => _parent?.m_Children.IndexOf(this) ?? SceneObject.RootSiblingIndex();

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.SetRootSiblingIndex(index); return; }
        List<Transform> siblings = _parent.m_Children;
        siblings.Remove(this);
        // The index applies to the list after removal: moving A to 1 in A, B, C gives B, A, C.
        // Clamping to the reduced count lets int.MaxValue mean last.
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        // Order does not affect the pose, so Changed is raised without a version bump or a call to
        // watchers.
        Changed?.Invoke();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A transform counts as a child of itself here.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>A child by name, or a path of child names separated by '/'. Inactive children count.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            if (current is null) return null;
            Transform? next = null;
            // Takes the first match in sibling order and never backtracks: for "Arm/Hand" with two
            // children named Arm, only the first is searched for Hand.
            foreach (Transform child in current.m_Children)
                if (child.Name == part) { next = child; break; }
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant (depth first, inactive ones included) with exactly this name.</summary>
    public Transform? FindDeep(string name)
    {
        // Tests descendants only, not this transform; a match below the first child wins over the
        // second child itself.
        foreach (Transform child in m_Children)
        {
            if (child.Name == name) return child;
            Transform? found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public void DetachChildren()
    {
        // Children is a snapshot, needed because SetParent removes each child from m_Children
        // during the loop.
        foreach (Transform child in Children) child.SetParent(null, true);
    }

    // ---- world cache -----------------------------------------------------------------------

    void OnLocalChanged()
    {
        MarkWorldDirty();
        Changed?.Invoke();
    }

    void MarkWorldDirty()
    {
        _version++;
        if (_watcher is not null) TellWatchers();
        // An already stale transform still passes the change down, so descendants' versions and
        // watchers register every move.
        if (_worldDirty) { MarkChildrenDirty(); return; }
        _worldDirty = true;
        MarkChildrenDirty();
    }

    void TellWatchers()
    {
        // Runs before this transform is marked dirty, so a pose read inside the callback can be
        // the one cached before the move. Watchers must not be added to or removed from the list
        // during the loop.
        _watcher!.TransformMoved(this);
        if (_moreWatchers is null) return;
        foreach (ITransformWatcher w in _moreWatchers) w.TransformMoved(this);
    }

    internal void AddWatcher(ITransformWatcher watcher)
    {
        if (_watcher is null) _watcher = watcher;
        else if (!ReferenceEquals(_watcher, watcher) && _moreWatchers?.Contains(watcher) != true) (_moreWatchers ??= new()).Add(watcher);
    }

    internal void RemoveWatcher(ITransformWatcher watcher)
    {
        if (_moreWatchers?.Remove(watcher) == true) return;
        if (!ReferenceEquals(_watcher, watcher)) return;
        _watcher = null;
        if (_moreWatchers is not { Count: > 0 } more) return;
        // Moves the last listed watcher into the empty field, keeping the rule that a null field
        // means none; the order of watchers is not preserved.
        _watcher = more[^1];
        more.RemoveAt(more.Count - 1);
    }

    void MarkChildrenDirty()
    {
        foreach (Transform child in m_Children) child.MarkWorldDirty();
    }

    void UpdateWorld()
    {
        if (!_worldDirty) return;
        _inverseValid = false;
        // With row vectors the leftmost matrix applies first: scale, then rotation, then
        // translation, then the parent's matrix.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            // Composed from quaternions, not extracted from the matrix, so scale and skew in the
            // parents do not distort it.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }

    /// <summary>
    /// Bumps the version and tells watchers but does not raise Changed; the parent link is left
    /// alone.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkWorldDirty();
    }
}
