using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bastionfray.Engine;

/// <summary>
/// Finds what every enabled trigger overlaps after each step (triggers make no contacts, so the
/// solver never sees them) and raises enter / stay / exit. A pair needs a rigidbody on at least one side.
/// </summary>
internal sealed class TriggerTracker
{
    sealed class Pair
    {
        public Collider A = null!, B = null!;
        public Rigidbody? BodyA, BodyB;
        public ListenerFlags FlagsA, FlagsB;
        public int SeenStep;

        // The shapes and body poses that last proved the overlap: the same again overlap the same.
        public RigidBodyShape? Shape, OtherShape;
        public JVector Position, OtherPosition;
        public JQuaternion Orientation, OtherOrientation;

        public bool StillOverlaps(RigidBodyShape shape, RigidBodyShape other) =>
            ReferenceEquals(shape, Shape) && ReferenceEquals(other, OtherShape) &&
            Same(shape.RigidBody, Position, Orientation) && Same(other.RigidBody, OtherPosition, OtherOrientation);

        public void Remember(RigidBodyShape shape, RigidBodyShape other)
        {
            Shape = shape;
            OtherShape = other;
            Position = shape.RigidBody.Position;
            Orientation = shape.RigidBody.Orientation;
            OtherPosition = other.RigidBody.Position;
            OtherOrientation = other.RigidBody.Orientation;
        }

        static bool Same(Jitter2.Dynamics.RigidBody body, in JVector position, in JQuaternion orientation)
        {
            JVector p = body.Position;
            JQuaternion q = body.Orientation;
            return p.X == position.X && p.Y == position.Y && p.Z == position.Z &&
                   q.X == orientation.X && q.Y == orientation.Y && q.Z == orientation.Z && q.W == orientation.W;
        }
    }

    readonly Dictionary<(long, long), Pair> m_Pairs = new();
    readonly List<IDynamicTreeProxy> m_Candidates = new();
    readonly List<KeyValuePair<(long, long), Pair>> m_Gone = new();

    public void AfterStep(PhysicsSystem system, int step, PhysicsEventQueue events)
    {
        List<Collider> triggers = system.Triggers;
        if (triggers.Count == 0 && m_Pairs.Count == 0) return;
        int firstEvent = events.Count;
        try
        {
            FindPairs(system, step, triggers, events);
        }
        finally
        {
            // The tree hands out candidates in an order that differs from process to process; the
            // callbacks go out by collider ids instead (exits last), the same order every run.
            events.SortFrom(firstEvent, s_ById);
        }
    }

    static readonly Comparison<PhysicsEvent> s_ById = static (x, y) =>
    {
        int c = (x.Kind == PhysicsEventKind.TriggerExit).CompareTo(y.Kind == PhysicsEventKind.TriggerExit);
        if (c == 0) c = (x.Self?.m_Id ?? 0).CompareTo(y.Self?.m_Id ?? 0);
        return c != 0 ? c : (x.Other?.m_Id ?? 0).CompareTo(y.Other?.m_Id ?? 0);
    };

    void FindPairs(PhysicsSystem system, int step, List<Collider> triggers, PhysicsEventQueue events)
    {
        DynamicTree tree = system.JWorld.DynamicTree;
        for (int t = 0; t < triggers.Count; t++)
        {
            Collider trigger = triggers[t];
            if (trigger.m_Body is not { } triggerBody) continue;
            foreach (RigidBodyShape shape in trigger.m_Shapes)
            {
                m_Candidates.Clear();
                JBoundingBox box = shape.WorldBoundingBox;
                tree.Query(m_Candidates, box);
                foreach (IDynamicTreeProxy proxy in m_Candidates)
                {
                    if (proxy is not RigidBodyShape otherShape || otherShape.RigidBody?.Tag is not PhysicsBody otherBody) continue;
                    if (ReferenceEquals(otherBody, triggerBody)) continue;
                    if (triggerBody.Owner is null && otherBody.Owner is null) continue;
                    Collider? other = otherBody.ColliderOf(otherShape);
                    if (other is null || !system.ShouldInteract(triggerBody, trigger, otherBody, other)) continue;

                    var key = trigger.m_Id < other.m_Id ? (trigger.m_Id, other.m_Id) : (other.m_Id, trigger.m_Id);
                    m_Pairs.TryGetValue(key, out Pair? pair);
                    if (pair is not null && pair.SeenStep == step) continue;
                    if ((pair is null || !pair.StillOverlaps(shape, otherShape)) && !Overlaps(shape, otherShape)) continue;

                    bool entered = pair is null;
                    if (pair is null)
                    {
                        pair = new Pair { A = trigger, B = other };
                        m_Pairs.Add(key, pair);
                    }
                    pair.SeenStep = step;
                    pair.Remember(shape, otherShape);
                    pair.BodyA = pair.A.AttachedRigidbody;
                    pair.BodyB = pair.B.AttachedRigidbody;
                    pair.FlagsA = pair.A.Listeners;
                    pair.FlagsB = pair.B.Listeners;
                    Raise(entered ? PhysicsEventKind.TriggerEnter : PhysicsEventKind.TriggerStay,
                        entered ? ListenerFlags.TriggerEnter : ListenerFlags.TriggerStay, pair, events);
                }
            }
        }

        if (m_Pairs.Count == 0) return;
        m_Gone.Clear();
        foreach (KeyValuePair<(long, long), Pair> entry in m_Pairs)
            if (entry.Value.SeenStep != step) m_Gone.Add(entry);
        foreach (KeyValuePair<(long, long), Pair> entry in m_Gone)
        {
            m_Pairs.Remove(entry.Key);
            Raise(PhysicsEventKind.TriggerExit, ListenerFlags.TriggerExit, entry.Value, events);
        }
    }

    /// <summary>Exit goes to the listeners the pair had while overlapping, even when a collider just left its body.</summary>
    static void Raise(PhysicsEventKind kind, ListenerFlags flag, Pair pair, PhysicsEventQueue events)
    {
        if (pair.A.IsAlive && (pair.FlagsA & flag) != 0) events.Add(new(kind, pair.A, pair.BodyA, pair.B, null, null, 0f));
        if (pair.B.IsAlive && (pair.FlagsB & flag) != 0) events.Add(new(kind, pair.B, pair.BodyB, pair.A, null, null, 0f));
    }

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        JQuaternion oa = a.RigidBody.Orientation, ob = b.RigidBody.Orientation;
        JVector pa = a.RigidBody.Position, pb = b.RigidBody.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    public void Clear() => m_Pairs.Clear();
}
