using System.Reflection;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Physics;

[Flags]
internal enum ListenerFlags
{
    None = 0,
    CollisionEnter = 1,
    CollisionStay = 2,
    CollisionExit = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    Collision = CollisionEnter | CollisionStay | CollisionExit,
    Trigger = TriggerEnter | TriggerStay | TriggerExit,
}

/// <summary>Which listener methods a component type really implements (the interface defaults do nothing).</summary>
internal static class ListenerTraits
{
    static readonly Dictionary<Type, ListenerFlags> s_types = new();

    public static ListenerFlags Of(Type type)
    {
        if (s_types.TryGetValue(type, out ListenerFlags flags)) return flags;
        flags = Implemented(type, typeof(ICollisionListener), ListenerFlags.CollisionEnter) |
                Implemented(type, typeof(ITriggerListener), ListenerFlags.TriggerEnter);
        s_types[type] = flags;
        return flags;
    }

    static ListenerFlags Implemented(Type type, Type listener, ListenerFlags enterFlag)
    {
        if (!listener.IsAssignableFrom(type)) return ListenerFlags.None;
        InterfaceMapping map = type.GetInterfaceMap(listener);
        var flags = ListenerFlags.None;
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.TargetMethods[i].DeclaringType == listener) continue;
            string name = map.InterfaceMethods[i].Name;
            int shift = name.EndsWith("Enter", StringComparison.Ordinal) ? 0 : name.EndsWith("Stay", StringComparison.Ordinal) ? 1 : 2;
            flags |= (ListenerFlags)((int)enterFlag << shift);
        }
        return flags;
    }

    public static ListenerFlags Scan(SceneObject so)
    {
        var flags = ListenerFlags.None;
        foreach (Component c in so.m_Components)
            if (c is ICollisionListener or ITriggerListener) flags |= Of(c.GetType());
        return flags;
    }
}

/// <summary>The listener methods found on a collider's object and its body's object, re-read when either gains or loses a component.</summary>
internal struct ListenerCache
{
    SceneObject? _object, _bodyObject;
    int _objectVersion, _bodyVersion;
    ListenerFlags _flags;
    bool _valid;

    public ListenerFlags Get(Collider collider)
    {
        SceneObject so = collider.SceneObject;
        SceneObject? bodyObject = collider.m_Body?.Owner?.SceneObject;
        if (ReferenceEquals(bodyObject, so)) bodyObject = null;
        if (_valid && ReferenceEquals(so, _object) && ReferenceEquals(bodyObject, _bodyObject) &&
            so.ComponentsVersion == _objectVersion && (bodyObject is null || bodyObject.ComponentsVersion == _bodyVersion))
            return _flags;
        _object = so;
        _bodyObject = bodyObject;
        _objectVersion = so.ComponentsVersion;
        _bodyVersion = bodyObject?.ComponentsVersion ?? 0;
        _flags = ListenerTraits.Scan(so) | (bodyObject is null ? ListenerFlags.None : ListenerTraits.Scan(bodyObject));
        _valid = true;
        return _flags;
    }
}

internal enum PhysicsEventKind : byte
{
    CollisionEnter,
    CollisionStay,
    CollisionExit,
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    JointBreak,
}

internal readonly record struct PhysicsEvent(
    PhysicsEventKind Kind, Collider? Self, Rigidbody? SelfBody, Collider? Other, Collision? Collision, Joint? Joint, float Force);

/// <summary>
/// Callbacks found during a step, delivered after it. Each callback may destroy or change anything:
/// dead or disabled receivers are skipped, and a callback that throws is logged without stopping the rest.
/// </summary>
internal sealed class PhysicsEventQueue
{
    readonly List<PhysicsEvent> _events = new();
    readonly List<Component> _receivers = new();
    bool _delivering;

    public int Count => _events.Count;

    public void Add(in PhysicsEvent e) => _events.Add(e);

    /// <summary>Puts the callbacks added from <paramref name="start"/> on into the given order.</summary>
    public void SortFrom(int start, Comparison<PhysicsEvent> comparison)
    {
        if (_events.Count - start > 1) _events.Sort(start, _events.Count - start, Comparer<PhysicsEvent>.Create(comparison));
    }

    public void Deliver()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            for (int i = 0; i < _events.Count; i++) DeliverOne(_events[i]);
        }
        finally
        {
            _events.Clear();
            _delivering = false;
        }
    }

    public void Clear() => _events.Clear();

    void DeliverOne(PhysicsEvent e)
    {
        if (e.Kind == PhysicsEventKind.JointBreak)
        {
            Joint joint = e.Joint!;
            if (!joint.IsAlive) return;
            Collect(joint.SceneObject, null);
            foreach (Component c in _receivers)
                if (c is IJointBreakListener && IsLive(c)) Invoke(c, e);
            EngineObject.Destroy(joint);
            return;
        }
        if (!EngineObject.Exists(e.Self)) return;
        SceneObject? bodyObject = EngineObject.Exists(e.SelfBody) ? e.SelfBody.SceneObject : null;
        Collect(e.Self.SceneObject, ReferenceEquals(bodyObject, e.Self.SceneObject) ? null : bodyObject);
        foreach (Component c in _receivers)
            if (IsLive(c)) Invoke(c, e);
    }

    static void Invoke(Component receiver, in PhysicsEvent e)
    {
        try
        {
            switch (e.Kind)
            {
                case PhysicsEventKind.CollisionEnter when receiver is ICollisionListener l: l.OnCollisionEnter(e.Collision!); break;
                case PhysicsEventKind.CollisionStay when receiver is ICollisionListener l: l.OnCollisionStay(e.Collision!); break;
                case PhysicsEventKind.CollisionExit when receiver is ICollisionListener l: l.OnCollisionExit(e.Collision!); break;
                case PhysicsEventKind.TriggerEnter when receiver is ITriggerListener l: l.OnTriggerEnter(e.Other!); break;
                case PhysicsEventKind.TriggerStay when receiver is ITriggerListener l: l.OnTriggerStay(e.Other!); break;
                case PhysicsEventKind.TriggerExit when receiver is ITriggerListener l: l.OnTriggerExit(e.Other!); break;
                case PhysicsEventKind.JointBreak when receiver is IJointBreakListener l: l.OnJointBreak(e.Force); break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{receiver.GetType().Name}.{e.Kind} on '{receiver.Name}'");
        }
    }

    void Collect(SceneObject so, SceneObject? also)
    {
        _receivers.Clear();
        if (so.IsAlive) _receivers.AddRange(so.m_Components);
        if (also is not null && also.IsAlive) _receivers.AddRange(also.m_Components);
    }

    static bool IsLive(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);
}
