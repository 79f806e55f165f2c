using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JThreadPool = Jitter2.Parallelization.ThreadPool;
using JWorld = Jitter2.World;

namespace Bastionfray.Engine.Physics;

/// <summary>
/// Solves the step's contacts inside Jitter's sub-steps, so that one large pile of touching bodies
/// can use several threads and still come out bit for bit the same on any number of them. Below
/// <see cref="PhysicsSettings.SplitContactsFrom"/> contacts they run in shape-id order on one thread,
/// the order Jitter's repeatable mode uses. From there the bodies are cut into slabs across the
/// pile's longer side: first the contacts inside each slab (in shape-id order, a slab on one
/// thread, the slabs side by side: they share no body), then those between neighbouring slabs
/// (every other boundary at a time), then the rest in order. Nothing of this depends on the
/// number of threads, so neither does the result.
/// Before each sub-step this applies the bodies' forces (as Jitter would next), prepares and
/// iterates the contacts, and clears their point masks so that Jitter's own pass skips them; Jitter
/// then moves the bodies and solves its joints; after the sub-step the masks come back and the
/// velocity relaxation runs here. Islands holding a joint stay Jitter's whole, so a joint and the
/// contacts around it are still solved together.
/// </summary>
internal sealed unsafe class ContactSolver
{
    // Slabs of a split pile, and the groups they give: the slabs, the even boundaries, the odd
    // boundaries, the rest.
    const int Slabs = 8;
    const int Groups = 2 * Slabs;
    const int SharedFrom = 256;

    struct Entry
    {
        public ulong Key1, Key2;
        public int Index;
    }

    readonly struct ByKey : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b) => a.Key1 != b.Key1 ? a.Key1.CompareTo(b.Key1) : a.Key2.CompareTo(b.Key2);
    }

    readonly JWorld m_World;
    readonly PhysicsSettings m_Settings;
    readonly Action<int> m_Piece;
    readonly HashSet<Island> m_JointedIslands = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<nint> m_JointedBodies = new();
    readonly int[] m_GroupSize = new int[Groups];
    Entry[] m_Entries = new Entry[256];
    byte[] m_GroupOf = new byte[256];
    int[] m_Order = new int[256];
    uint[] m_Masks = new uint[256];
    float[] m_Along = new float[256];
    int[] m_ChunkStart = new int[64], m_ChunkEnd = new int[64], m_ChunkFirst = new int[64];
    JVector[] m_Delta = new JVector[256], m_AngularDelta = new JVector[256];
    int m_Count, m_Chunks;
    bool m_Planned, m_On;

    // The run under way: the contacts, the pass, what each pass does.
    ContactData* m_Contacts;
    TimeStep m_TimeStep;
    int m_Pass;
    bool m_PrepareFirst, m_ApplyBias;

    public ContactSolver(JWorld world, PhysicsSettings settings)
    {
        m_World = world;
        m_Settings = settings;
        m_Piece = c => Solve(m_Pass, m_ChunkStart[c], m_ChunkEnd[c]);
        world.PreSubStep += BeforeSubstep;
        world.PostSubStep += AfterSubstep;
    }

    /// <summary>Contacts taken over in the last step.</summary>
    public int Count => m_Count;

    /// <summary>Groups of contacts that ran side by side or alone in the last step.</summary>
    public int GroupCount => m_Chunks;

    /// <summary>The next sub-step is the first of a step: its contacts are planned anew.</summary>
    public void BeginStep(bool threads)
    {
        m_Planned = false;
        Threads = threads;
    }

    bool Threads { get; set; }

    void BeforeSubstep(TimeStep step)
    {
        if (!m_Planned)
        {
            Plan();
            m_Planned = true;
        }

        if (!m_On) return;
        ApplyForces();
        if (m_Count == 0) return;
        m_Contacts = (ContactData*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(m_World.RawData.ActiveContacts));
        m_TimeStep = step;
        Run(1 + m_Settings.SolverIterations, prepareFirst: true, applyBias: true);
        for (int i = 0; i < m_Count; i++)
        {
            ref ContactData c = ref m_Contacts[m_Order[i]];
            m_Masks[i] = c.UsageMask;
            c.UsageMask = 0;
        }
    }

    void AfterSubstep(TimeStep step)
    {
        if (!m_On) return;
        RestoreForces();
        if (m_Count == 0) return;
        for (int i = 0; i < m_Count; i++)
            m_Contacts[m_Order[i]].UsageMask = m_Masks[i];
        Run(m_Settings.RelaxationIterations, prepareFirst: false, applyBias: false);
        m_Contacts = null;
    }

    // ---- forces --------------------------------------------------------------------------------

    // Jitter adds each body's force and gravity right after this callback; here they go in before
    // the contacts see the velocities, and Jitter then adds nothing until they are put back.
    void ApplyForces()
    {
        Span<RigidBodyData> bodies = m_World.RawData.ActiveRigidBodies;
        if (m_Delta.Length < bodies.Length)
        {
            m_Delta = new JVector[bodies.Length * 2];
            m_AngularDelta = new JVector[bodies.Length * 2];
        }
        for (int i = 0; i < bodies.Length; i++)
        {
            ref RigidBodyData b = ref bodies[i];
            if (b.MotionType != MotionType.Dynamic) continue;
            b.AngularVelocity += b.DeltaAngularVelocity;
            b.Velocity += b.DeltaVelocity;
            m_Delta[i] = b.DeltaVelocity;
            m_AngularDelta[i] = b.DeltaAngularVelocity;
            b.DeltaVelocity = JVector.Zero;
            b.DeltaAngularVelocity = JVector.Zero;
        }
    }

    void RestoreForces()
    {
        Span<RigidBodyData> bodies = m_World.RawData.ActiveRigidBodies;
        for (int i = 0; i < bodies.Length; i++)
        {
            ref RigidBodyData b = ref bodies[i];
            if (b.MotionType != MotionType.Dynamic) continue;
            b.DeltaVelocity = m_Delta[i];
            b.DeltaAngularVelocity = m_AngularDelta[i];
        }
    }

    // ---- the plan: which contacts, in what groups ---------------------------------------------

    void Plan()
    {
        m_Count = 0;
        m_Chunks = 0;
        m_On = m_Settings.GroupedContacts;
        Span<ContactData> contacts = m_World.RawData.ActiveContacts;
        bool joints = !m_On || m_World.RawData.ActiveConstraints.Length + m_World.RawData.ActiveSmallConstraints.Length > 0;
        // With no joint awake, Jitter's pass has nothing left to do but step over the hidden contacts.
        m_World.SolverIterations = joints ? (m_Settings.SolverIterations, m_Settings.RelaxationIterations) : (1, 0);
        if (!m_On) return;
        if (joints) FindJointedBodies();

        if (m_Entries.Length < contacts.Length) Grow(contacts.Length);
        int n = 0;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData c = ref contacts[i];
            if ((c.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (joints && (m_JointedBodies.Contains(Address(ref c.Body1.Data)) || m_JointedBodies.Contains(Address(ref c.Body2.Data)))) continue;
            m_Entries[n++] = new Entry { Key1 = c.Key.Key1, Key2 = c.Key.Key2, Index = i };
        }
        if (n == 0) return;
        // Jitter's contact storage order differs from run to run; shape ids do not.
        m_Entries.AsSpan(0, n).Sort(new ByKey());
        m_Count = n;

        if (n < m_Settings.SplitContactsFrom || !Split(contacts, n))
        {
            for (int k = 0; k < n; k++) m_Order[k] = m_Entries[k].Index;
            AddChunk(0, n, 0);
            return;
        }
        // Counting sort by group, shape-id order kept within each; one piece of work a group.
        Span<int> start = stackalloc int[Groups];
        int offset = 0, phaseFirst = 0, phase = -1;
        for (int g = 0; g < Groups; g++)
        {
            start[g] = offset;
            int size = m_GroupSize[g];
            if (size == 0) continue;
            if (PhaseOf(g) != phase)
            {
                phase = PhaseOf(g);
                phaseFirst = m_Chunks;
            }
            AddChunk(offset, offset + size, phaseFirst);
            offset += size;
        }
        for (int k = 0; k < n; k++) m_Order[start[m_GroupOf[k]]++] = m_Entries[k].Index;
    }

    static int PhaseOf(int group) => group < Slabs ? 0 : group < Slabs + Slabs / 2 ? 1 : group < Groups - 1 ? 2 : 3;

    /// <summary>Puts each contact in its slab's group, its boundary's, or the last; false when the
    /// pile has no extent to cut. The cuts fall where they leave each slab as many contacts.</summary>
    bool Split(Span<ContactData> contacts, int n)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int k = 0; k < n; k++)
        {
            ref RigidBodyData b = ref DynamicOf(ref contacts[m_Entries[k].Index]);
            if (Unsafe.IsNullRef(ref b)) continue;
            minX = MathF.Min(minX, b.Position.X);
            maxX = MathF.Max(maxX, b.Position.X);
            minZ = MathF.Min(minZ, b.Position.Z);
            maxZ = MathF.Max(maxZ, b.Position.Z);
        }
        bool alongX = maxX - minX >= maxZ - minZ;
        if (!(alongX ? maxX - minX > 0f : maxZ - minZ > 0f)) return false;

        if (m_Along.Length < n) m_Along = new float[m_Entries.Length];
        int m = 0;
        for (int k = 0; k < n; k++)
        {
            ref RigidBodyData b = ref DynamicOf(ref contacts[m_Entries[k].Index]);
            if (!Unsafe.IsNullRef(ref b)) m_Along[m++] = alongX ? b.Position.X : b.Position.Z;
        }
        Span<float> along = m_Along.AsSpan(0, m);
        along.Sort();
        Span<float> cuts = stackalloc float[Slabs - 1];
        for (int i = 1; i < Slabs; i++) cuts[i - 1] = along[i * m / Slabs];

        Array.Clear(m_GroupSize);
        for (int k = 0; k < n; k++)
        {
            ref ContactData c = ref contacts[m_Entries[k].Index];
            int s1 = SlabOf(ref c.Body1.Data, alongX, cuts), s2 = SlabOf(ref c.Body2.Data, alongX, cuts);
            int group;
            if (s1 < 0 || s2 < 0 || s1 == s2) group = Math.Max(s1, s2);
            else
            {
                int a = Math.Min(s1, s2);
                group = Math.Max(s1, s2) != a + 1 ? Groups - 1 : a % 2 == 0 ? Slabs + a / 2 : Slabs + Slabs / 2 + a / 2;
            }
            m_GroupOf[k] = (byte)group;
            m_GroupSize[group]++;
        }
        return true;
    }

    static ref RigidBodyData DynamicOf(ref ContactData c)
    {
        if (c.Body1.Data.MotionType == MotionType.Dynamic) return ref c.Body1.Data;
        if (c.Body2.Data.MotionType == MotionType.Dynamic) return ref c.Body2.Data;
        return ref Unsafe.NullRef<RigidBodyData>();
    }

    static int SlabOf(ref RigidBodyData b, bool alongX, ReadOnlySpan<float> cuts)
    {
        if (b.MotionType != MotionType.Dynamic) return -1;
        float at = alongX ? b.Position.X : b.Position.Z;
        int slab = 0;
        while (slab < cuts.Length && at >= cuts[slab]) slab++;
        return slab;
    }

    void AddChunk(int from, int to, int phaseFirst)
    {
        if (m_Chunks == m_ChunkStart.Length)
        {
            Array.Resize(ref m_ChunkStart, m_Chunks * 2);
            Array.Resize(ref m_ChunkEnd, m_Chunks * 2);
            Array.Resize(ref m_ChunkFirst, m_Chunks * 2);
        }
        m_ChunkStart[m_Chunks] = from;
        m_ChunkEnd[m_Chunks] = to;
        m_ChunkFirst[m_Chunks] = phaseFirst;
        m_Chunks++;
    }

    void FindJointedBodies()
    {
        m_JointedIslands.Clear();
        m_JointedBodies.Clear();
        foreach (JRigidBody body in m_World.RigidBodies.Active)
            if (body.Constraints.Count > 0) m_JointedIslands.Add(body.Island);
        if (m_JointedIslands.Count == 0) return;
        foreach (JRigidBody body in m_World.RigidBodies.Active)
            if (m_JointedIslands.Contains(body.Island)) m_JointedBodies.Add(Address(ref body.Data));
    }

    void Grow(int count)
    {
        int size = Math.Max(count, m_Entries.Length * 2);
        m_Entries = new Entry[size];
        m_GroupOf = new byte[size];
        m_Order = new int[size];
        m_Masks = new uint[size];
    }

    static nint Address(ref RigidBodyData data) => (nint)Unsafe.AsPointer(ref data);

    // ---- running the passes --------------------------------------------------------------------

    void Run(int passes, bool prepareFirst, bool applyBias)
    {
        if (passes <= 0) return;
        m_PrepareFirst = prepareFirst;
        m_ApplyBias = applyBias;
        if (!Threads || m_Chunks == 1)
        {
            for (int pass = 0; pass < passes; pass++) Solve(pass, 0, m_Count);
            return;
        }
        // A group of slabs or boundaries at a time, its pieces handed to the pool.
        JThreadPool pool = JThreadPool.Instance;
        for (int pass = 0; pass < passes; pass++)
        {
            m_Pass = pass;
            for (int first = 0; first < m_Chunks;)
            {
                int end = first + 1;
                while (end < m_Chunks && m_ChunkFirst[end] == first) end++;
                // A handful of contacts costs less here than handing them out.
                if (m_ChunkEnd[end - 1] - m_ChunkStart[first] < SharedFrom) Solve(pass, m_ChunkStart[first], m_ChunkEnd[end - 1]);
                else
                {
                    for (int c = first; c < end; c++) pool.AddTask(m_Piece, c);
                    pool.Execute();
                }
                first = end;
            }
        }
    }

    void Solve(int pass, int from, int to)
    {
        ContactData* contacts = m_Contacts;
        int[] order = m_Order;
        if (pass == 0 && m_PrepareFirst)
        {
            for (int i = from; i < to; i++) contacts[order[i]].PrepareForIteration(m_TimeStep);
            return;
        }
        bool bias = m_ApplyBias;
        for (int i = from; i < to; i++) contacts[order[i]].Iterate(bias);
    }
}
