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
    static readonly Dictionary<Type, ListenerFlags> s_Types = new();

    public static ListenerFlags Of(Type type)
    {
        if (s_Types.TryGetValue(type, out ListenerFlags flags)) return flags;
        flags = Implemented(type, typeof(ICollisionListener), ListenerFlags.CollisionEnter) |
                Implemented(type, typeof(ITriggerListener), ListenerFlags.TriggerEnter);
        s_Types[type] = flags;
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
    SceneObject? m_Object, m_BodyObject;
    int m_ObjectVersion, m_BodyVersion;
    ListenerFlags m_Flags;
    bool m_Valid;

    public ListenerFlags Get(Collider collider)
    {
        SceneObject so = collider.SceneObject;
        SceneObject? bodyObject = collider.m_Body?.Owner?.SceneObject;
        if (ReferenceEquals(bodyObject, so)) bodyObject = null;
        if (m_Valid && ReferenceEquals(so, m_Object) && ReferenceEquals(bodyObject, m_BodyObject) &&
            so.ComponentsVersion == m_ObjectVersion && (bodyObject is null || bodyObject.ComponentsVersion == m_BodyVersion))
            return m_Flags;
        m_Object = so;
        m_BodyObject = bodyObject;
        m_ObjectVersion = so.ComponentsVersion;
        m_BodyVersion = bodyObject?.ComponentsVersion ?? 0;
        m_Flags = ListenerTraits.Scan(so) | (bodyObject is null ? ListenerFlags.None : ListenerTraits.Scan(bodyObject));
        m_Valid = true;
        return m_Flags;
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
    readonly List<PhysicsEvent> m_Events = new();
    readonly List<Component> m_Receivers = new();
    bool m_Delivering;

    public int Count => m_Events.Count;

    public void Add(in PhysicsEvent e) => m_Events.Add(e);

    /// <summary>Puts the callbacks added from <paramref name="start"/> on into the given order.</summary>
    public void SortFrom(int start, Comparison<PhysicsEvent> comparison)
    {
        if (m_Events.Count - start > 1) m_Events.Sort(start, m_Events.Count - start, Comparer<PhysicsEvent>.Create(comparison));
    }

    public void Deliver()
    {
        if (m_Delivering) return;
        m_Delivering = true;
        try
        {
            for (int i = 0; i < m_Events.Count; i++) DeliverOne(m_Events[i]);
        }
        finally
        {
            m_Events.Clear();
            m_Delivering = false;
        }
    }

    public void Clear() => m_Events.Clear();

    void DeliverOne(PhysicsEvent e)
    {
        if (e.Kind == PhysicsEventKind.JointBreak)
        {
            Joint joint = e.Joint!;
            if (!joint.IsAlive) return;
            Collect(joint.SceneObject, null);
            foreach (Component c in m_Receivers)
                if (c is IJointBreakListener && IsLive(c)) Invoke(c, e);
            EngineObject.Destroy(joint);
            return;
        }
        if (!EngineObject.Exists(e.Self)) return;
        SceneObject? bodyObject = EngineObject.Exists(e.SelfBody) ? e.SelfBody.SceneObject : null;
        Collect(e.Self.SceneObject, ReferenceEquals(bodyObject, e.Self.SceneObject) ? null : bodyObject);
        foreach (Component c in m_Receivers)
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
        m_Receivers.Clear();
        if (so.IsAlive) m_Receivers.AddRange(so.m_Components);
        if (also is not null && also.IsAlive) m_Receivers.AddRange(also.m_Components);
    }

    static bool IsLive(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);
}
