using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Physics;

/// <summary>
/// The physics of one run: a Jitter world stepped in the fixed update, the registry of bodies,
/// colliders and joints, the pose sync between transforms and bodies, contact filtering and the
/// collision, trigger and joint-break callbacks (delivered after each step).
/// </summary>
internal sealed class PhysicsSystem : IEngineSystem, IBroadPhaseFilter
{
    [ThreadStatic] static World? s_cachedWorld;
    [ThreadStatic] static PhysicsSystem? s_cached;

    readonly World _world;
    readonly List<PhysicsBody> _bodies = new();
    readonly Dictionary<ulong, Collider> _shapeOwners = new();
    readonly List<Joint> _joints = new();
    readonly List<Rigidbody> _moves = new();
    readonly List<Rigidbody> _forceBodies = new();
    readonly List<Rigidbody> _interpolated = new();
    readonly List<PhysicsBody> _written = new();
    List<PhysicsBody> _movedBodies = new(), _syncing = new();
    readonly Dictionary<(long, long), (Collider A, Collider B)> _ignoredPairs = new();
    readonly ContactTracker _contacts = new();
    readonly TriggerTracker _triggerTracker = new();
    readonly PhysicsEventQueue _events = new();
    readonly List<PhysicsDebugLine> _drawLines = new();
    int _nestedCount;
    bool _threaded;
    bool _changed = true;
    (int Solver, int Relaxation, int Substeps) _appliedSolver;
    (int Filter, int Matrix, int Layers) _cachedLayers = (-1, -1, -1);

    PhysicsSystem(World world)
    {
        _world = world;
        JWorld = new JWorld { BroadPhaseFilter = this, SolveMode = Jitter2.SolveMode.Deterministic };
        Queries = new PhysicsQueries(this);
        DampingStep = world.Time.FixedDeltaTime;
    }

    /// <summary>The physics of the world running on this thread, made on first use.</summary>
    public static PhysicsSystem Current => Of(World.Current);

    /// <summary>Debug lines are recorded and drawn (see <see cref="PhysicsDebug"/>).</summary>
    internal bool DebugEnabled { get; set; }

    /// <summary>The physics of <paramref name="world"/>, made on first use.</summary>
    public static PhysicsSystem Of(World world)
    {
        if (ReferenceEquals(world, s_cachedWorld) && s_cached is { IsDisposed: false }) return s_cached;
        return Find(world);
    }

    // Apart from Of, whose every call would otherwise make the closure.
    static PhysicsSystem Find(World world)
    {
        s_cached = world.GetOrAddSystem(() => new PhysicsSystem(world));
        s_cachedWorld = world;
        return s_cached;
    }

    public JWorld JWorld { get; }
    public PhysicsSettings Settings { get; } = new();
    public PhysicsQueries Queries { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>Steps taken so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Steps Jitter was asked to solve; quiet steps (everything asleep, nothing changed) are left out.</summary>
    public int SolvedSteps { get; private set; }

    /// <summary>Something may need the next step to run in Jitter: a body was added, moved, woken or removed, a joint or filter changed.</summary>
    public void MarkChanged() => _changed = true;

    /// <summary>Bumped whenever a shape joins or leaves the world.</summary>
    public int ShapesVersion { get; private set; }

    /// <summary>Bumped whenever something that decides whether two colliders may touch changes (see <see cref="ShouldInteract"/>).</summary>
    public int FilterVersion { get; private set; }

    public void FilterChanged() => FilterVersion++;

    /// <summary>Components added or removed in this world (a collider's listeners are its objects' components).</summary>
    public int ComponentChanges => _world.ComponentChanges;

    /// <summary>Object layer changes in this world (a collider's layer is its object's).</summary>
    public int LayerChanges => _world.LayerChanges;

    /// <summary>Bodies placed by hand since the last step's trigger pass (the solver's moves are the awake bodies).</summary>
    public List<PhysicsBody> Teleported { get; } = new();

    int _teleportPass;

    public void MarkTeleported(PhysicsBody b)
    {
        if (b.TeleportedAt == _teleportPass) return;
        b.TeleportedAt = _teleportPass;
        Teleported.Add(b);
    }

    /// <summary>The step time the bodies' damping factors were worked out for.</summary>
    public float DampingStep { get; private set; }

    public List<Collider> Triggers { get; } = new();
    public List<PhysicsDebugLine> DebugCastLines { get; } = new();
    public int BodyCount => _bodies.Count;
    public int TrackedContactPairs => _contacts.PairCount;

    // ---- the step --------------------------------------------------------------------------

    public void FixedStep() => Step(_world.Time.FixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds, with its callbacks delivered after it.</summary>
    public void Step(float dt)
    {
        if (IsDisposed || !(dt > 0f)) return;
        StepCount++;
        if (dt != DampingStep)
        {
            DampingStep = dt;
            foreach (PhysicsBody b in _bodies)
                b.Owner?.SetDamping(b.Body, dt);
        }

        SyncTransforms();
        foreach (Joint joint in _joints)
            if (joint.m_Dirty && !joint.IsBroken)
            {
                joint.Build(this);
                _changed = true;
            }
        foreach (Rigidbody rb in _moves) rb.BeginMove(dt);
        foreach (Rigidbody rb in _forceBodies) rb.ApplyForces(dt);
        _forceBodies.Clear();
        foreach (JRigidBody body in JWorld.RigidBodies.Active)
            if (body.Tag is PhysicsBody b) b.PreStepVelocity = body.Velocity.ToNumerics();
        foreach (Rigidbody rb in _interpolated)
            if (rb.m_Body is { } b) b.GetTransformPose(out b.PreviousPosition, out b.PreviousRotation);

        ApplySettings();
        CacheLayers();
        // With every body asleep and nothing touched since the last step, Jitter would only walk its pairs.
        if (_changed || _moves.Count > 0 || JWorld.RigidBodies.Active.Length > 0)
        {
            JWorld.Step(dt, UseThreads());
            SolvedSteps++;
        }
        _changed = false;

        foreach (Rigidbody rb in _moves) rb.EndMove();
        _moves.Clear();
        WriteBack();
        foreach (Rigidbody rb in _interpolated)
        {
            if (rb.m_Body is not { } b) continue;
            b.GetTransformPose(out b.CurrentPosition, out b.CurrentRotation);
            b.ShowsCurrentPose = false;
        }

        float substep = dt / Settings.Substeps;
        foreach (Joint joint in _joints)
            if (joint.IsBuilt && joint.CheckBreak(this, substep, out float force))
                _events.Add(new(PhysicsEventKind.JointBreak, null, null, null, null, joint, force));
        _contacts.AfterStep(this, StepCount, _events);
        _triggerTracker.AfterStep(this, StepCount, _events);
        Teleported.Clear();
        _teleportPass++;
        _events.Deliver();
    }

    /// <summary>Worker threads pay only with enough awake bodies; below that the step runs here
    /// and the workers are parked, so a quiet scene leaves the other cores alone.</summary>
    bool UseThreads()
    {
        bool threads = Settings.Multithreaded && JWorld.RigidBodies.Active.Length >= Settings.ThreadsFromAwakeBodies;
        if (threads != _threaded)
        {
            _threaded = threads;
            if (!threads && Jitter2.Parallelization.ThreadPool.InstanceInitialized) Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
        }
        return threads;
    }

    void ApplySettings()
    {
        JWorld.Gravity = Settings.Gravity.ToJ();
        var solver = (Settings.SolverIterations, Settings.RelaxationIterations, Settings.Substeps);
        if (solver == _appliedSolver) return;
        _appliedSolver = solver;
        JWorld.SolverIterations = (solver.Item1, solver.Item2);
        JWorld.SubstepCount = solver.Item3;
    }

    /// <summary>After any layer, matrix or filter change, every body reads its collider's layer again.</summary>
    void CacheLayers()
    {
        var stamp = (FilterVersion, Settings.MatrixVersion, LayerChanges);
        if (stamp == _cachedLayers) return;
        _cachedLayers = stamp;
        foreach (PhysicsBody b in _bodies) b.CacheLayers();
    }

    /// <summary>Moves every body whose transform (or a collider's transform) changed since it was last synced.</summary>
    public void SyncTransforms()
    {
        if (_movedBodies.Count == 0) return;
        (_syncing, _movedBodies) = (_movedBodies, _syncing);
        // In the bodies' order from the last, as a walk over all of them would meet them: the order
        // bodies are moved in is the order Jitter wakes them in.
        if (_syncing.Count > 1) _syncing.Sort(s_byIndexFromLast);
        foreach (PhysicsBody b in _syncing)
        {
            b.MoveListed = false;
            if (b.Index < 0) continue;
            if (b.Transform.Version == b.SyncedVersion && !(b.HasChildColliders && b.ChildCollidersMoved())) continue;
            if (!ReattachMovedColliders(b)) b.PushTransform();
        }
        _syncing.Clear();
    }

    static readonly Comparison<PhysicsBody> s_byIndexFromLast = static (a, b) => b.Index.CompareTo(a.Index);

    /// <summary>A transform a body follows moved: the body is looked at in the next sync.</summary>
    internal void TransformMoved(PhysicsBody b)
    {
        if (b.MoveListed) return;
        b.MoveListed = true;
        _movedBodies.Add(b);
    }

    /// <summary>Colliders whose nearest rigidbody changed (their object was moved to another parent) change bodies.</summary>
    bool ReattachMovedColliders(PhysicsBody b)
    {
        bool moved = false;
        foreach (Collider c in b.Colliders)
            moved |= !ReferenceEquals(FindOwner(c), b.Owner);
        if (!moved) return false;
        foreach (Collider c in b.Colliders.ToArray())
        {
            if (ReferenceEquals(FindOwner(c), b.Owner)) continue;
            Detach(c);
            Attach(c);
        }
        if (b.Index >= 0) b.PushTransform();
        return true;
    }

    /// <summary>Writes the pose of every awake body to its transform, parents before children.</summary>
    void WriteBack()
    {
        _written.Clear();
        foreach (JRigidBody body in JWorld.RigidBodies.Active)
            if (body.Tag is PhysicsBody { Owner: not null } b) _written.Add(b);
        if (_written.Count == 0) return;
        if (_nestedCount > 0) _written.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (PhysicsBody b in _written) b.WriteTransform();
        foreach (PhysicsBody b in _written) b.MarkSynced();
    }

    /// <summary>Between steps, interpolated bodies show a blend of their last two step poses; resting ones show the last.</summary>
    public void PointerEvents()
    {
        if (_interpolated.Count == 0) return;
        FrameClock time = _world.Time;
        float fixedDelta = time.FixedDeltaTime;
        float alpha = fixedDelta > 0f ? Math.Clamp((float)((time.GameTimeExact - time.FixedTimeExact) / fixedDelta), 0f, 1f) : 1f;
        foreach (Rigidbody rb in _interpolated)
        {
            if (rb.m_Body is not { } b || rb.IsKinematic) continue;
            float t = b.Body.IsActive ? alpha : 1f;
            if (t >= 1f && b.ShowsCurrentPose) continue;
            b.Transform.SetPositionAndRotation(Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, t), Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, t));
            b.MarkSynced();
            b.ShowsCurrentPose = t >= 1f;
        }
    }

    public void FrameEnd() => DebugCastLines.Clear();

    public void Shutdown()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _events.Clear();
        _contacts.Clear();
        _triggerTracker.Clear();
        JWorld.Dispose();
        if (ReferenceEquals(s_cached, this))
        {
            s_cached = null;
            s_cachedWorld = null;
        }
    }

    // ---- registry --------------------------------------------------------------------------

    public void AddRigidbody(Rigidbody rb)
    {
        if (IsDisposed) return;
        rb.m_System = this;
        var body = new PhysicsBody(this, rb.Transform, rb);
        rb.m_Body = body;
        rb.ApplySettings(body, DampingStep);
        AddBody(body);
        if (body.IsNested) _nestedCount++;

        foreach (Collider c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (!ReferenceEquals(c.m_System, this) || !c.IsActiveAndEnabled || ReferenceEquals(c.m_Body, body)) continue;
            if (!ReferenceEquals(FindOwner(c), rb)) continue;
            Detach(c);
            body.Colliders.Add(c);
            c.m_Body = body;
        }
        foreach (Rigidbody below in rb.SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            if (below.m_Body is not { IsNested: false } other || ReferenceEquals(other, body)) continue;
            other.IsNested = true;
            _nestedCount++;
        }
        body.Rebuild();
        if (rb.Interpolation == RigidbodyInterpolation.Interpolate) _interpolated.Add(rb);
        foreach (Joint joint in _joints)
            if (ReferenceEquals(joint.ConnectedBody, rb) || ReferenceEquals(joint.SceneObject, rb.SceneObject)) joint.m_Dirty = true;
    }

    public void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.m_Body is not { } body) return;
        rb.m_Body = null;
        rb.m_System = null;
        RemoveReference(_moves, rb);
        RemoveReference(_forceBodies, rb);
        RemoveReference(_interpolated, rb);
        rb.m_HasMove = rb.m_HasForces = false;
        foreach (Joint joint in _joints)
            if (ReferenceEquals(joint.m_BuiltOwn, body) || ReferenceEquals(joint.m_BuiltConnected, body)) joint.Teardown(this, removeConstraints: false);

        Collider[] colliders = body.Colliders.ToArray();
        RemoveBody(body);
        body.Destroy();
        body.Colliders.Clear();
        if (body.IsNested) _nestedCount--;
        foreach (Collider c in colliders)
        {
            c.m_Body = null;
            if (c.IsActiveAndEnabled && c.SceneObject.ActiveInHierarchy) Attach(c);
        }
    }

    /// <summary>The one way a body leaves the Jitter world: the trigger pass forgets it first, so nothing
    /// it keeps between steps reads a removed body.</summary>
    public void RemoveFromWorld(JRigidBody body)
    {
        if (IsDisposed) return;
        _triggerTracker.Forget(body);
        JWorld.Remove(body);
    }

    public void AddCollider(Collider c)
    {
        if (IsDisposed) return;
        c.m_System = this;
        if (c.IsTrigger) Triggers.Add(c);
        Attach(c);
    }

    public void RemoveCollider(Collider c)
    {
        Detach(c);
        RemoveReference(Triggers, c);
    }

    public void OnTriggerFlagChanged(Collider c)
    {
        RemoveReference(Triggers, c);
        if (c.IsTrigger) Triggers.Add(c);
    }

    public void OnInterpolationChanged(Rigidbody rb)
    {
        RemoveReference(_interpolated, rb);
        if (rb.Interpolation != RigidbodyInterpolation.Interpolate || rb.m_Body is not { } b) return;
        _interpolated.Add(rb);
        b.GetTransformPose(out b.CurrentPosition, out b.CurrentRotation);
        b.PreviousPosition = b.CurrentPosition;
        b.PreviousRotation = b.CurrentRotation;
    }

    void Attach(Collider c)
    {
        if (FindOwner(c) is { m_Body: { } body })
        {
            body.Colliders.Add(c);
            c.m_Body = body;
            body.Rebuild();
            return;
        }
        var holder = new PhysicsBody(this, c.Transform, null);
        holder.Colliders.Add(c);
        c.m_Body = holder;
        AddBody(holder);
        holder.Rebuild();
    }

    void Detach(Collider c)
    {
        if (c.m_Body is not { } body) return;
        c.m_Body = null;
        RemoveReference(body.Colliders, c);
        foreach (RigidBodyShape shape in c.m_Shapes)
        {
            UnregisterShape(shape);
            if (!IsDisposed && shape.RigidBody is not null) body.Body.RemoveShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
        c.m_Shapes.Clear();
        if (body.Owner is null)
        {
            RemoveBody(body);
            body.Destroy();
        }
        else if (!IsDisposed)
        {
            body.Rebuild();
        }
    }

    /// <summary>The nearest enabled rigidbody on the collider's object or above it.</summary>
    static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
            foreach (Component component in t.SceneObject.m_Components)
                if (component is Rigidbody { m_Body: not null } rb) return rb;
        return null;
    }

    void AddBody(PhysicsBody b)
    {
        b.Index = _bodies.Count;
        _bodies.Add(b);
    }

    void RemoveBody(PhysicsBody b)
    {
        int i = b.Index;
        if (i < 0) return;
        int last = _bodies.Count - 1;
        _bodies[i] = _bodies[last];
        _bodies[i].Index = i;
        _bodies.RemoveAt(last);
        b.Index = -1;
    }

    static void RemoveReference<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    public void RegisterShape(RigidBodyShape shape, Collider owner)
    {
        _shapeOwners[shape.ShapeId] = owner;
        ShapesVersion++;
    }

    public void UnregisterShape(RigidBodyShape shape)
    {
        if (_shapeOwners.Remove(shape.ShapeId)) ShapesVersion++;
    }

    public Collider? ColliderOfShape(ulong shapeId) => _shapeOwners.GetValueOrDefault(shapeId);

    public void QueueMove(Rigidbody rb) => _moves.Add(rb);

    public void QueueForces(Rigidbody rb) => _forceBodies.Add(rb);

    public void AddJoint(Joint joint)
    {
        if (IsDisposed) return;
        joint.m_System = this;
        joint.m_Dirty = true;
        _joints.Add(joint);
        _changed = true;
    }

    public void RemoveJoint(Joint joint)
    {
        joint.Teardown(this, removeConstraints: true);
        RemoveReference(_joints, joint);
        _changed = true;
        joint.m_System = null;
    }

    public void LinkNoCollide(PhysicsBody a, PhysicsBody b)
    {
        (a.NoCollide ??= new List<PhysicsBody>()).Add(b);
        (b.NoCollide ??= new List<PhysicsBody>()).Add(a);
        a.RefreshFlags();
        b.RefreshFlags();
        FilterChanged();
        _changed = true;
    }

    public void UnlinkNoCollide(PhysicsBody a, PhysicsBody b)
    {
        a.NoCollide?.Remove(b);
        b.NoCollide?.Remove(a);
        a.RefreshFlags();
        b.RefreshFlags();
        FilterChanged();
    }

    // ---- filtering -------------------------------------------------------------------------

    static (long, long) PairKey(Collider a, Collider b) => a.m_Id < b.m_Id ? (a.m_Id, b.m_Id) : (b.m_Id, a.m_Id);

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (ReferenceEquals(a, b)) return;
        var key = PairKey(a, b);
        bool changed = ignore ? _ignoredPairs.TryAdd(key, (a, b)) : _ignoredPairs.Remove(key);
        if (!changed) return;
        FilterChanged();
        int delta = ignore ? 1 : -1;
        a.m_IgnoredPairCount += delta;
        b.m_IgnoredPairCount += delta;
        a.m_Body?.DropContacts();
        b.m_Body?.DropContacts();
        _changed = true;
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.ContainsKey(PairKey(a, b));

    /// <summary>A destroyed collider's ignored pairs go with it.</summary>
    public void ForgetIgnoredPairs(Collider c)
    {
        if (c.m_IgnoredPairCount == 0) return;
        foreach (var (key, pair) in _ignoredPairs.ToArray())
        {
            if (!ReferenceEquals(pair.A, c) && !ReferenceEquals(pair.B, c)) continue;
            _ignoredPairs.Remove(key);
            FilterChanged();
            pair.A.m_IgnoredPairCount--;
            pair.B.m_IgnoredPairCount--;
            pair.A.m_Body?.RefreshFlags();
            pair.B.m_Body?.RefreshFlags();
        }
    }

    /// <summary>Jitter asks this for every pair of shapes whose boxes overlap; false skips the pair.
    /// Two boxes that may touch are tested here (<see cref="BoxPairs"/>) and their contacts registered,
    /// so Jitter is told to skip them.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (AsShape(proxyA) is not { } sa || AsShape(proxyB) is not { } sb) return false;
        JRigidBody? ra = sa.RigidBody, rb = sb.RigidBody;
        if (ra is not null && rb is not null)
        {
            // Two resting bodies make no new contacts (Jitter skips them too), and static and
            // kinematic bodies never push each other.
            if (!ra.IsActive && !rb.IsActive) return false;
            if (ra.MotionType != MotionType.Dynamic && rb.MotionType != MotionType.Dynamic) return false;
        }
        if (ra?.Tag is not PhysicsBody pa || rb?.Tag is not PhysicsBody pb) return true;
        if (((pa.Flags | pb.Flags) & ~PhysicsBody.FlagExcludes) == 0)
        {
            // One solid collider each, no pair rules: only the layers can keep them apart.
            if ((pa.CollidesWith & pb.LayerBit) == 0) return false;
            if ((pa.Excludes | pb.Excludes) != 0 && Excluded(pa.LayerBit, pa.Excludes, pa.Priority, pb.LayerBit, pb.Excludes, pb.Priority)) return false;
        }
        else
        {
            Collider? ca = pa.ColliderOf(sa), cb = pb.ColliderOf(sb);
            if (ca is not null && cb is not null)
            {
                if (ca.IsTrigger || cb.IsTrigger) return false;
                if (!ShouldInteract(pa, ca, pb, cb)) return false;
            }
        }
        // The swept test of a fast body asks this filter too; its pairs stay Jitter's.
        if (Settings.BoxContacts && !ra.EnableCcd && !rb.EnableCcd && BoxPairs.TryCollide(JWorld, sa, pa, sb, pb, alone: !_threaded)) return false;
        return true;
    }

    // Nearly every proxy is a plain box: its exact type is cheaper to check than a cast to the base class.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static RigidBodyShape? AsShape(IDynamicTreeProxy proxy) =>
        proxy.GetType() == typeof(BoxShape) ? Unsafe.As<BoxShape>(proxy) : proxy as RigidBodyShape;

    /// <summary>Whether two colliders may touch: collisions on, not joined, layers, excluded layers and ignored pairs.</summary>
    public bool ShouldInteract(PhysicsBody pa, Collider ca, PhysicsBody pb, Collider cb)
    {
        if (((pa.Flags | pb.Flags) & PhysicsBody.FlagNoCollisions) != 0) return false;
        if (pa.NoCollide is { Count: > 0 } joined && joined.Contains(pb)) return false;
        int la = ca.Layer, lb = cb.Layer;
        if (!Settings.LayersCollide(la, lb)) return false;
        int ea = ca.ExcludeLayers, eb = cb.ExcludeLayers;
        if ((ea | eb) != 0 && Excluded(1 << la, ea, ca.LayerOverridePriority, 1 << lb, eb, cb.LayerOverridePriority)) return false;
        if (ca.m_IgnoredPairCount > 0 && cb.m_IgnoredPairCount > 0 && _ignoredPairs.ContainsKey(PairKey(ca, cb))) return false;
        return true;
    }

    /// <summary>Whether excluded layers part two colliders: the higher priority's decide, both when equal.</summary>
    static bool Excluded(int bitA, int excludeA, int priorityA, int bitB, int excludeB, int priorityB)
    {
        bool aExcludes = (excludeA & bitB) != 0, bExcludes = (excludeB & bitA) != 0;
        int priority = priorityA.CompareTo(priorityB);
        return priority > 0 ? aExcludes : priority < 0 ? bExcludes : aExcludes || bExcludes;
    }

    // ---- debug draw ------------------------------------------------------------------------

    public void CollectDebugLines(List<PhysicsDebugLine> lines)
    {
        foreach (PhysicsBody b in _bodies)
        {
            Color bodyColor = b.Owner is null ? PhysicsDebug.StaticColor : b.Body.IsActive ? PhysicsDebug.ColliderColor : PhysicsDebug.SleepingColor;
            foreach (Collider c in b.Colliders)
                c.AddDebugLines(c.GetWorldFrame(), lines, c.IsTrigger ? PhysicsDebug.TriggerColor : bodyColor);
        }
        lines.AddRange(DebugCastLines);
    }

    /// <summary>Hands this frame's wireframes to the debug lines the render system draws.</summary>
    public void Layout()
    {
        if (!DebugEnabled || !_world.IsDrawing) return;
        _drawLines.Clear();
        CollectDebugLines(_drawLines);
        foreach (PhysicsDebugLine line in _drawLines) DebugDraw.Line(line.Start, line.End, line.Color);
    }
}
