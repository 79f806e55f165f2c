using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bastionfray.Engine.Physics;

/// <summary>
/// Turns the solver's contacts into enter / stay / exit callbacks. Only pairs with a listener on
/// either side are tracked. A pair whose bodies fell asleep while touching stays entered.
/// </summary>
internal sealed class ContactTracker
{
    sealed class Pair
    {
        public Collider A = null!, B = null!;
        public Rigidbody? BodyA, BodyB;
        public ListenerFlags FlagsA, FlagsB;
        public int SeenStep;
    }

    readonly Dictionary<ArbiterKey, Pair> _pairs = new();
    readonly List<KeyValuePair<ArbiterKey, Pair>> _gone = new();

    public int PairCount => _pairs.Count;

    // Jitter keeps its contacts in an order that differs from process to process (its pair hashing is
    // seeded per process); the callbacks go out by shape ids instead, the same order every run.
    readonly List<Listened> _listened = new();

    /// <summary>A touching pair with a listener, as the first pass found it: the second needs no look-ups.</summary>
    readonly record struct Listened(ArbiterKey Key, int Index, Collider A, Collider B, ListenerFlags FlagsA, ListenerFlags FlagsB);

    static readonly Comparison<Listened> s_byKey = static (x, y) =>
    {
        int c = x.Key.Key1.CompareTo(y.Key.Key1);
        return c != 0 ? c : x.Key.Key2.CompareTo(y.Key.Key2);
    };

    public void AfterStep(PhysicsSystem system, int step, PhysicsEventQueue events)
    {
        Span<ContactData> contacts = system.JWorld.RawData.ActiveContacts;
        _listened.Clear();
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            if (Slots(ref cd) == 0) continue;
            Collider? a = system.ColliderOfShape(cd.Key.Key1), b = system.ColliderOfShape(cd.Key.Key2);
            if (a is null || b is null) continue;
            ListenerFlags fa = a.Listeners, fb = b.Listeners;
            if (((fa | fb) & ListenerFlags.Collision) == 0) continue;
            _listened.Add(new Listened(cd.Key, i, a, b, fa, fb));
        }
        if (_listened.Count > 1) _listened.Sort(s_byKey);
        foreach (Listened listened in _listened)
        {
            ref ContactData cd = ref contacts[listened.Index];
            Collider a = listened.A, b = listened.B;
            ListenerFlags fa = listened.FlagsA, fb = listened.FlagsB;

            bool entered = !_pairs.TryGetValue(cd.Key, out Pair? pair);
            if (pair is null)
            {
                pair = new Pair { A = a, B = b };
                _pairs.Add(cd.Key, pair);
            }
            pair.SeenStep = step;
            pair.BodyA = a.AttachedRigidbody;
            pair.BodyB = b.AttachedRigidbody;
            pair.FlagsA = fa;
            pair.FlagsB = fb;

            ListenerFlags wanted = entered ? ListenerFlags.CollisionEnter : ListenerFlags.CollisionStay;
            PhysicsEventKind kind = entered ? PhysicsEventKind.CollisionEnter : PhysicsEventKind.CollisionStay;
            if ((fa & wanted) != 0) events.Add(new(kind, a, pair.BodyA, b, Build(ref cd, a, b, pair.BodyB, -1f), null, 0f));
            if ((fb & wanted) != 0) events.Add(new(kind, b, pair.BodyB, a, Build(ref cd, b, a, pair.BodyA, 1f), null, 0f));
        }

        if (_pairs.Count == 0) return;
        _gone.Clear();
        foreach (KeyValuePair<ArbiterKey, Pair> entry in _pairs)
        {
            Pair pair = entry.Value;
            if (pair.SeenStep == step) continue;
            if (pair.A.m_Body is { } a && pair.B.m_Body is { } b)
            {
                // Resting bodies keep their contacts out of the active list: still touching.
                if (!a.Body.IsActive && !b.Body.IsActive) continue;
                if (system.JWorld.GetArbiter(entry.Key.Key1, entry.Key.Key2, out _)) continue;
            }
            _gone.Add(entry);
        }
        foreach (KeyValuePair<ArbiterKey, Pair> entry in _gone)
        {
            Pair pair = entry.Value;
            _pairs.Remove(entry.Key);
            Exit(pair.A, pair.BodyA, pair.FlagsA, pair.B, pair.BodyB, events);
            Exit(pair.B, pair.BodyB, pair.FlagsB, pair.A, pair.BodyA, events);
        }
    }

    /// <summary>Exit goes to the listeners the pair had while touching, even when a collider just left its body.</summary>
    static void Exit(Collider self, Rigidbody? selfBody, ListenerFlags flags, Collider other, Rigidbody? otherBody, PhysicsEventQueue events)
    {
        if (!self.IsAlive || (flags & ListenerFlags.CollisionExit) == 0) return;
        Vector3 relative = Velocity(selfBody) - Velocity(otherBody);
        events.Add(new(PhysicsEventKind.CollisionExit, self, selfBody, other,
            new Collision(self, other, otherBody, null, relative, Vector3.Zero), null, 0f));
    }

    static Vector3 Velocity(Rigidbody? rb) => rb is { m_Body: { } body } ? body.Body.Velocity.ToNumerics() : Vector3.Zero;

    /// <summary>The contact slots that touched in this step: the valid ones, else those the solver used. A body
    /// sliding fast drops its points after the solve, so only the solved bits still tell of the touch.</summary>
    static uint Slots(ref ContactData cd)
    {
        uint valid = (uint)(cd.UsageMask & ContactData.MaskContactAll);
        return valid != 0 ? valid : (uint)((cd.UsageMask >> 4) & ContactData.MaskContactAll);
    }

    /// <summary>The contact as seen from <paramref name="self"/>. Jitter's normals point from the arbiter's first
    /// body to its second, so <paramref name="sign"/> is −1 when self is the first body.</summary>
    static Collision Build(ref ContactData cd, Collider self, Collider other, Rigidbody? otherBody, float sign)
    {
        JVector p1 = cd.Body1.Data.Position, p2 = cd.Body2.Data.Position;
        uint slots = Slots(ref cd);
        int count = 0;
        for (int k = 0; k < 4; k++)
            if ((slots & (ContactData.MaskContact0 << k)) != 0) count++;
        var points = new ContactPoint[count];
        Vector3 impulse = Vector3.Zero;
        int j = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((slots & (ContactData.MaskContact0 << k)) == 0) continue;
            ref ContactData.Contact c = ref ContactAt(ref cd, k);
            Vector3 w1 = (p1 + c.RelativePosition1).ToNumerics(), w2 = (p2 + c.RelativePosition2).ToNumerics();
            Vector3 n = c.Normal.ToNumerics();
            points[j++] = new ContactPoint((w1 + w2) * 0.5f, n * sign, Vector3.Dot(w2 - w1, n), c.Impulse, self, other);
            impulse += (n * c.Impulse + c.Tangent1.ToNumerics() * c.TangentImpulse1 + c.Tangent2.ToNumerics() * c.TangentImpulse2) * sign;
        }
        Vector3 relative = (self.m_Body?.PreStepVelocity ?? Vector3.Zero) - (other.m_Body?.PreStepVelocity ?? Vector3.Zero);
        return new Collision(self, other, otherBody, points, relative, impulse);
    }

    static ref ContactData.Contact ContactAt(ref ContactData cd, int index)
    {
        switch (index)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    public void Clear() => _pairs.Clear();
}
