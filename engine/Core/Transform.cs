using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Core;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, with the children in
/// sibling order. World values are cached and recomputed after a change up the tree.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    Vector3 m_LocalPosition;
    Quaternion m_LocalRotation = Quaternion.Identity;
    Vector3 m_LocalScale = Vector3.One;
    Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();

    Matrix4x4 m_LocalToWorld = Matrix4x4.Identity;
    Matrix4x4 m_WorldToLocal;
    Quaternion m_WorldRotation = Quaternion.Identity;
    bool m_WorldDirty = true;
    bool m_InverseValid;
    int m_Version;
    ITransformWatcher? m_Watcher;
    List<ITransformWatcher>? m_MoreWatchers;

    /// <summary>Raised after this transform's own local values or parent change (not for changes up the tree).</summary>
    public event Action? Changed;

    /// <summary>Bumped whenever this transform's world pose may have changed (own or ancestor change).</summary>
    public int Version => m_Version;

    public Transform? Parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.m_Parent is not null) t = t.m_Parent;
            return t;
        }
    }

    public int ChildCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    /// <summary>A snapshot of the children, safe to enumerate while destroying or reparenting them.</summary>
    public Transform[] Children => m_Children.ToArray();

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)m_Children.ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; OnLocalChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set { m_LocalRotation = Quaternion.Normalize(value); OnLocalChanged(); }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; OnLocalChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(m_LocalRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return m_LocalToWorld.Translation; }
        set => LocalPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return m_WorldRotation; }
        set => LocalRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.Rotation) * value;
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
            Vector3 s = m_LocalScale;
            for (Transform? p = m_Parent; p is not null; p = p.m_Parent) s *= p.m_LocalScale;
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (m_Parent is null)
        {
            m_LocalPosition = position;
            m_LocalRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            m_LocalPosition = m_Parent.InverseTransformPoint(position);
            m_LocalRotation = Quaternion.Normalize(Quaternion.Inverse(m_Parent.Rotation) * rotation);
        }
        OnLocalChanged();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        m_LocalPosition = position;
        m_LocalRotation = Quaternion.Normalize(rotation);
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
        get { UpdateWorld(); return m_LocalToWorld; }
    }

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>, kept until the world pose changes: the
    /// children placed in world space under one parent (a physics step's bodies) share one inversion.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (!m_InverseValid)
            {
                Matrix4x4.Invert(m_LocalToWorld, out m_WorldToLocal);
                m_InverseValid = true;
            }
            return m_WorldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        Quaternion q = Quat.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = m_LocalRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quat.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 direction = worldPosition - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    // ---- hierarchy -------------------------------------------------------------------------

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, m_Parent)) return;
        if (parent is not null)
        {
            if (!parent.IsAlive) throw new InvalidOperationException("Cannot parent to a destroyed transform.");
            for (Transform? p = parent; p is not null; p = p.m_Parent)
                if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        }
        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        if (worldPositionStays)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }
        bool wasActive = SceneObject.ActiveInHierarchy;
        SceneObject.World.HierarchyChanges++;
        m_Parent?.m_Children.Remove(this);
        m_Parent = parent;
        parent?.m_Children.Add(this);
        if (worldPositionStays)
        {
            if (parent is null)
            {
                m_LocalPosition = position;
                m_LocalRotation = rotation;
                m_LocalScale = scale;
            }
            else
            {
                m_LocalPosition = parent.InverseTransformPoint(position);
                m_LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
                Vector3 ps = parent.LossyScale;
                m_LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        SceneObject.OnParentChanged(wasActive);
        OnLocalChanged();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => m_Parent?.m_Children.IndexOf(this) ?? SceneObject.RootSiblingIndex();

    public void SetSiblingIndex(int index)
    {
        if (m_Parent is null) { SceneObject.SetRootSiblingIndex(index); return; }
        List<Transform> siblings = m_Parent.m_Children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Changed?.Invoke();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t.m_Parent)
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
            foreach (Transform child in current.m_Children)
                if (child.Name == part) { next = child; break; }
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant (depth first, inactive ones included) with exactly this name.</summary>
    public Transform? FindDeep(string name)
    {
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
        m_Version++;
        if (m_Watcher is not null) TellWatchers();
        if (m_WorldDirty) { MarkChildrenDirty(); return; }
        m_WorldDirty = true;
        MarkChildrenDirty();
    }

    void TellWatchers()
    {
        m_Watcher!.TransformMoved(this);
        if (m_MoreWatchers is null) return;
        foreach (ITransformWatcher w in m_MoreWatchers) w.TransformMoved(this);
    }

    internal void AddWatcher(ITransformWatcher watcher)
    {
        if (m_Watcher is null) m_Watcher = watcher;
        else if (!ReferenceEquals(m_Watcher, watcher) && m_MoreWatchers?.Contains(watcher) != true) (m_MoreWatchers ??= new()).Add(watcher);
    }

    internal void RemoveWatcher(ITransformWatcher watcher)
    {
        if (m_MoreWatchers?.Remove(watcher) == true) return;
        if (!ReferenceEquals(m_Watcher, watcher)) return;
        m_Watcher = null;
        if (m_MoreWatchers is not { Count: > 0 } more) return;
        m_Watcher = more[^1];
        more.RemoveAt(more.Count - 1);
    }

    void MarkChildrenDirty()
    {
        foreach (Transform child in m_Children) child.MarkWorldDirty();
    }

    void UpdateWorld()
    {
        if (!m_WorldDirty) return;
        m_InverseValid = false;
        Matrix4x4 local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);
        if (m_Parent is null)
        {
            m_LocalToWorld = local;
            m_WorldRotation = m_LocalRotation;
        }
        else
        {
            m_LocalToWorld = local * m_Parent.LocalToWorldMatrix;
            m_WorldRotation = Quaternion.Normalize(m_Parent.Rotation * m_LocalRotation);
        }
        m_WorldDirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        m_LocalPosition = other.m_LocalPosition;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
        MarkWorldDirty();
    }
}
