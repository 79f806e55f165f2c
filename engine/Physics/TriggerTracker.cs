using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bastionfray.Engine.Physics;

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
        public bool Gone;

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

        public static bool Same(Jitter2.Dynamics.RigidBody body, in JVector position, in JQuaternion orientation)
        {
            JVector p = body.Position;
            JQuaternion q = body.Orientation;
            return p.X == position.X && p.Y == position.Y && p.Z == position.Z &&
                   q.X == orientation.X && q.Y == orientation.Y && q.Z == orientation.Z && q.W == orientation.W;
        }
    }

    readonly Dictionary<(long, long), Pair> _pairs = new();
    readonly List<IDynamicTreeProxy> _candidates = new();
    readonly List<KeyValuePair<(long, long), Pair>> _gone = new();

    public void AfterStep(PhysicsSystem system, int step, PhysicsEventQueue events)
    {
        List<Collider> triggers = system.Triggers;
        if (triggers.Count == 0 && _pairs.Count == 0) return;
        int firstEvent = events.Count;
        try
        {
            FindPairs(system, step, triggers, events);
        }
        finally
        {
            // The tree hands out candidates in an order that differs from process to process; the
            // callbacks go out by collider ids instead (exits last), the same order every run.
            events.SortFrom(firstEvent, s_byId);
        }
    }

    static readonly Comparison<PhysicsEvent> s_byId = static (x, y) =>
    {
        int c = (x.Kind == PhysicsEventKind.TriggerExit).CompareTo(y.Kind == PhysicsEventKind.TriggerExit);
        if (c == 0) c = (x.Self?.m_Id ?? 0).CompareTo(y.Self?.m_Id ?? 0);
        return c != 0 ? c : (x.Other?.m_Id ?? 0).CompareTo(y.Other?.m_Id ?? 0);
    };

    /// <summary>What one trigger shape's last tree query found, and what each candidate came to.</summary>
    sealed class Watch
    {
        public JVector Position;
        public JQuaternion Orientation;
        public int ShapesVersion = -1, SeenStep;
        public (int, int, int) FilterStamp;
        public readonly List<Candidate> Candidates = new();
        public readonly Dictionary<RigidBodyShape, int> Index = new(ReferenceEqualityComparer.Instance);
        // Candidates overlapping or not yet settled: the only ones a trigger at rest must look at
        // besides those that moved.
        public readonly List<int> Live = new();
        // The pairs of the live candidates, when every one of them is an overlap held at rest.
        public readonly List<Pair> Held = new();
        public bool AllHeld;
        // The world's component changes when the held pairs' listeners were read: while no object
        // gains or loses a component, they have the same listeners.
        public int HeldListeners;
    }

    struct Candidate
    {
        public RigidBodyShape Shape;
        public JVector Position;
        public JQuaternion Orientation;
        public Outcome Outcome;
        public Pair? Pair;
        public int VisitStep;
    }

    enum Outcome : byte { Unknown, Rejected, Apart, Overlapping }

    readonly Dictionary<RigidBodyShape, Watch> _watches = new(ReferenceEqualityComparer.Instance);
    readonly List<RigidBodyShape> _moved = new();
    List<Jitter2.Dynamics.RigidBody> _awakeBefore = new(), _awakeNow = new();
    readonly List<RigidBodyShape> _unwatched = new();
    readonly List<int> _visit = new();
    int _confirmedPairs;
    int _movedStep = -1;

    // A trigger at rest (same pose, same shapes in the world, same filters) keeps last step's
    // candidates: only candidates that moved, and shapes that moved into its box, are looked at again.
    void FindPairs(PhysicsSystem system, int step, List<Collider> triggers, PhysicsEventQueue events)
    {
        DynamicTree tree = system.JWorld.DynamicTree;
        (_awakeBefore, _awakeNow) = (_awakeNow, _awakeBefore);
        _awakeNow.Clear();
        foreach (Jitter2.Dynamics.RigidBody body in system.JWorld.RigidBodies.Active) _awakeNow.Add(body);
        var filterStamp = (system.FilterVersion, system.Settings.MatrixVersion, system.LayerChanges);
        _confirmedPairs = 0;
        for (int t = 0; t < triggers.Count; t++)
        {
            Collider trigger = triggers[t];
            if (trigger.m_Body is not { } triggerBody) continue;
            foreach (RigidBodyShape shape in trigger.m_Shapes)
            {
                if (!_watches.TryGetValue(shape, out Watch? watch))
                {
                    watch = new Watch();
                    _watches.Add(shape, watch);
                }
                watch.SeenStep = step;
                List<Candidate> candidates = watch.Candidates;
                _visit.Clear();
                bool atRest = watch.ShapesVersion == system.ShapesVersion && watch.FilterStamp == filterStamp &&
                              Same(shape.RigidBody, watch.Position, watch.Orientation);
                if (!atRest)
                {
                    candidates.Clear();
                    watch.Index.Clear();
                    _candidates.Clear();
                    JBoundingBox box = shape.WorldBoundingBox;
                    tree.Query(_candidates, box);
                    foreach (IDynamicTreeProxy proxy in _candidates)
                    {
                        var candidate = new Candidate { Shape = (proxy as RigidBodyShape)!, Outcome = Outcome.Rejected };
                        if (candidate.Shape is { RigidBody: not null } other)
                        {
                            if (watch.Index.ContainsKey(other)) continue;
                            watch.Index.Add(other, candidates.Count);
                            candidate.Outcome = Outcome.Unknown;
                        }
                        candidates.Add(candidate);
                    }
                    watch.ShapesVersion = system.ShapesVersion;
                    watch.FilterStamp = filterStamp;
                    watch.Position = shape.RigidBody.Position;
                    watch.Orientation = shape.RigidBody.Orientation;
                    for (int i = 0; i < candidates.Count; i++) _visit.Add(i);
                }
                else
                {
                    AddMoved(system, step, shape, watch);
                    // Nothing moved near a trigger whose overlaps all hold: they hold again.
                    if (_visit.Count == 0 && watch.AllHeld && HoldAll(watch, system.ComponentChanges, step, events)) continue;
                    foreach (int i in watch.Live) Visit(watch, i, step);
                }

                watch.Live.Clear();
                foreach (int i in _visit)
                {
                    Candidate c = candidates[i];
                    if (c.Shape is not { RigidBody: { } otherRigid }) continue;
                    if (c.Outcome != Outcome.Unknown && !Same(otherRigid, c.Position, c.Orientation)) c.Outcome = Outcome.Unknown;
                    if (c.Outcome is Outcome.Rejected or Outcome.Apart) continue;
                    if (atRest && c.Outcome == Outcome.Overlapping && c.Pair is { Gone: false } held)
                    {
                        // Nothing about the two shapes changed: they still overlap, and may still interact.
                        if (held.SeenStep != step) Confirm(held, false, shape, c.Shape, step, events);
                        continue;
                    }
                    c.Outcome = Consider(system, step, trigger, triggerBody, shape, c.Shape, c.Outcome == Outcome.Overlapping, events, out c.Pair);
                    c.Position = otherRigid.Position;
                    c.Orientation = otherRigid.Orientation;
                    candidates[i] = c;
                }
                watch.Held.Clear();
                watch.AllHeld = true;
                watch.HeldListeners = system.ComponentChanges;
                foreach (int i in _visit)
                {
                    Candidate c = candidates[i];
                    if (c.Outcome is not (Outcome.Unknown or Outcome.Overlapping)) continue;
                    watch.Live.Add(i);
                    if (c.Outcome == Outcome.Overlapping && c.Pair is { Gone: false } held) watch.Held.Add(held);
                    else watch.AllHeld = false;
                }
            }
        }

        if (_watches.Count > 0)
        {
            _unwatched.Clear();
            foreach (KeyValuePair<RigidBodyShape, Watch> entry in _watches)
                if (entry.Value.SeenStep != step) _unwatched.Add(entry.Key);
            foreach (RigidBodyShape gone in _unwatched) _watches.Remove(gone);
        }

        // Every pair confirmed in this step: none has ended.
        if (_pairs.Count == 0 || _confirmedPairs == _pairs.Count) return;
        _gone.Clear();
        foreach (KeyValuePair<(long, long), Pair> entry in _pairs)
            if (entry.Value.SeenStep != step) _gone.Add(entry);
        foreach (KeyValuePair<(long, long), Pair> entry in _gone)
        {
            _pairs.Remove(entry.Key);
            entry.Value.Gone = true;
            Raise(PhysicsEventKind.TriggerExit, ListenerFlags.TriggerExit, entry.Value, events);
        }
    }

    void Visit(Watch watch, int index, int step)
    {
        Candidate c = watch.Candidates[index];
        if (c.VisitStep == step) return;
        c.VisitStep = step;
        watch.Candidates[index] = c;
        _visit.Add(index);
    }

    /// <summary>Shapes that moved this step (awake bodies, bodies placed by hand) are looked at again
    /// when they were candidates, and join the candidates when they now reach into the trigger's box.</summary>
    void AddMoved(PhysicsSystem system, int step, RigidBodyShape trigger, Watch watch)
    {
        if (_movedStep != step)
        {
            // A body that fell asleep in this step may still have moved in it: last step's awake bodies count too.
            _movedStep = step;
            _moved.Clear();
            foreach (Jitter2.Dynamics.RigidBody body in _awakeNow) AddShapes(body);
            foreach (Jitter2.Dynamics.RigidBody body in _awakeBefore)
                if (!body.IsActive) AddShapes(body);
            foreach (PhysicsBody b in system.Teleported)
                if (b.Index >= 0) AddShapes(b.Body);
        }
        if (_moved.Count == 0) return;
        JBoundingBox box = trigger.WorldBoundingBox;
        foreach (RigidBodyShape s in _moved)
        {
            if (watch.Index.TryGetValue(s, out int known))
            {
                Visit(watch, known, step);
                continue;
            }
            if (ReferenceEquals(s, trigger) || !Touch(box, s.WorldBoundingBox)) continue;
            watch.Index.Add(s, watch.Candidates.Count);
            watch.Candidates.Add(new Candidate { Shape = s, Outcome = Outcome.Unknown });
            Visit(watch, watch.Candidates.Count - 1, step);
        }
    }

    /// <summary>A body leaves the world. One without shapes leaves the triggers at rest, so the next pass
    /// would still meet it among last step's awake bodies.</summary>
    public void Forget(Jitter2.Dynamics.RigidBody body)
    {
        _awakeNow.Remove(body);
        _awakeBefore.Remove(body);
    }

    void AddShapes(Jitter2.Dynamics.RigidBody body)
    {
        foreach (RigidBodyShape s in body.Shapes) _moved.Add(s);
    }

    static bool Touch(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>One candidate of one trigger shape; <paramref name="known"/> says it overlapped at this same pose before.</summary>
    Outcome Consider(PhysicsSystem system, int step, Collider trigger, PhysicsBody triggerBody, RigidBodyShape shape, RigidBodyShape otherShape, bool known,
        PhysicsEventQueue events, out Pair? pair)
    {
        pair = null;
        if (otherShape.RigidBody?.Tag is not PhysicsBody otherBody) return Outcome.Rejected;
        if (ReferenceEquals(otherBody, triggerBody)) return Outcome.Rejected;
        if (triggerBody.Owner is null && otherBody.Owner is null) return Outcome.Rejected;
        Collider? other = otherBody.ColliderOf(otherShape);
        if (other is null || !system.ShouldInteract(triggerBody, trigger, otherBody, other)) return Outcome.Rejected;

        var key = trigger.m_Id < other.m_Id ? (trigger.m_Id, other.m_Id) : (other.m_Id, trigger.m_Id);
        _pairs.TryGetValue(key, out pair);
        if (pair is not null && pair.SeenStep == step) return known ? Outcome.Overlapping : Outcome.Unknown;
        if (!known && (pair is null || !pair.StillOverlaps(shape, otherShape)) && !Overlaps(shape, otherShape)) return Outcome.Apart;

        bool entered = pair is null;
        if (pair is null)
        {
            pair = new Pair { A = trigger, B = other };
            _pairs.Add(key, pair);
        }
        Confirm(pair, entered, shape, otherShape, step, events);
        return Outcome.Overlapping;
    }

    /// <summary>Holds the overlaps of a trigger at rest whose candidates all stood still; false
    /// (nothing done) when one of its pairs has ended meanwhile.</summary>
    bool HoldAll(Watch watch, int componentChanges, int step, PhysicsEventQueue events)
    {
        List<Pair> held = watch.Held;
        foreach (Pair pair in held)
            if (pair.Gone) return false;
        bool reread = watch.HeldListeners != componentChanges;
        watch.HeldListeners = componentChanges;
        foreach (Pair pair in held)
        {
            if (pair.SeenStep == step) continue;
            pair.SeenStep = step;
            _confirmedPairs++;
            if (reread)
            {
                pair.FlagsA = pair.A.Listeners;
                pair.FlagsB = pair.B.Listeners;
            }
            Raise(PhysicsEventKind.TriggerStay, ListenerFlags.TriggerStay, pair, events);
        }
        return true;
    }

    void Confirm(Pair pair, bool entered, RigidBodyShape shape, RigidBodyShape otherShape, int step, PhysicsEventQueue events)
    {
        if (pair.SeenStep != step) _confirmedPairs++;
        pair.SeenStep = step;
        pair.Remember(shape, otherShape);
        pair.BodyA = pair.A.AttachedRigidbody;
        pair.BodyB = pair.B.AttachedRigidbody;
        pair.FlagsA = pair.A.Listeners;
        pair.FlagsB = pair.B.Listeners;
        Raise(entered ? PhysicsEventKind.TriggerEnter : PhysicsEventKind.TriggerStay,
            entered ? ListenerFlags.TriggerEnter : ListenerFlags.TriggerStay, pair, events);
    }

    /// <summary>Exit goes to the listeners the pair had while overlapping, even when a collider just left its body.</summary>
    static void Raise(PhysicsEventKind kind, ListenerFlags flag, Pair pair, PhysicsEventQueue events)
    {
        if ((pair.FlagsA & flag) != 0 && pair.A.IsAlive) events.Add(new(kind, pair.A, pair.BodyA, pair.B, null, null, 0f));
        if ((pair.FlagsB & flag) != 0 && pair.B.IsAlive) events.Add(new(kind, pair.B, pair.BodyB, pair.A, null, null, 0f));
    }

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        JQuaternion oa = a.RigidBody.Orientation, ob = b.RigidBody.Orientation;
        JVector pa = a.RigidBody.Position, pb = b.RigidBody.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    static bool Same(Jitter2.Dynamics.RigidBody body, in JVector position, in JQuaternion orientation) => Pair.Same(body, position, orientation);

    public void Clear()
    {
        _pairs.Clear();
        _watches.Clear();
        _awakeBefore.Clear();
        _awakeNow.Clear();
    }
}
