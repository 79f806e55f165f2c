/*
 * Turns a posed character into a jointed physics body and throws it, and separately kicks off
 * parts whose joints break. RagdollJointBuilder draws its throw direction in Awake; at death
 * HeroContainer calls BuildJoints and then SetRagdollEnabled, which frees the bodies and applies
 * the push. RagdollBreakHandler works alone on its own Rigidbody and acts only when told that a
 * joint broke.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;

namespace Bastionfray.Game.Battle.Combat.Units;

/// <summary>
/// A hero's ragdoll: at death it joins the character's parts (each to the part above it, else to
/// the body), switches them from animation to physics and pushes the body along a direction drawn
/// once per hero. Limbs and head hang on character joints, detachable parts on breakable ones.
/// </summary>
public sealed class RagdollJointBuilder : Behaviour
{
    public const float DetachableLimit = 35f;
    public const float TwistLimit = 40f;
    public const float SwingLimit = 45f;

    public Rigidbody? body;
    public Rigidbody? head;
    public List<Rigidbody> detachables = new();
    public float breakForce = 100f;
    public List<Rigidbody> parts = new();
    public Vector3 minDirection = new(-0.25f, 0.25f, -1f);
    public Vector3 maxDirection = new(0.25f, 0.75f, -0.5f);
    public float impactForceStrength = 10f;
    public float torqueStrength = 5f;
    public Vector3 cacheDirection;

    public Rigidbody? Body { get => body; set => body = value; }
    public Rigidbody? Head { get => head; set => head = value; }
    public List<Rigidbody> Detachables => detachables;
    public List<Rigidbody> Parts => parts;

    protected override void Awake()
    {
        var d = new Vector3(EngineRandom.Range(minDirection.X, maxDirection.X), EngineRandom.Range(minDirection.Y, maxDirection.Y), EngineRandom.Range(minDirection.Z, maxDirection.Z));
        // Normalising a zero vector would give NaN, so a draw that is nearly zero becomes no
        // direction at all.
        cacheDirection = d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
    }

    /// <summary>
    /// Adds new joints at each call without looking for existing ones, so it is meant to run once
    /// per death; the alive check in HeroContainer.Die sees to that.
    /// </summary>
    public void BuildJoints()
    {
        if (body is null) return;
        foreach (Rigidbody part in parts)
        {
            // The body may be listed among the parts and must not be joined to itself.
            if (part is null || !part.IsAlive || ReferenceEquals(part, body)) continue;
            // Only the direct parent is asked for a Rigidbody; a part under a plain object hangs
            // on the body instead.
            Rigidbody connected = part.Transform.Parent?.SceneObject.GetComponent<Rigidbody>() ?? body;
            if (detachables.Contains(part))
            {
                ConfigurableJoint loose = part.SceneObject.AddComponent<ConfigurableJoint>();
                loose.ConnectedBody = connected;
                loose.LowTwistLimit = -DetachableLimit;
                loose.HighTwistLimit = DetachableLimit;
                loose.Swing1Limit = DetachableLimit;
                loose.Swing2Limit = DetachableLimit;
                loose.BreakForce = breakForce;
                loose.BreakTorque = breakForce;
                continue;
            }
            CharacterJoint limb = part.SceneObject.AddComponent<CharacterJoint>();
            limb.ConnectedBody = connected;
            // The head gets no swing and can only twist, by up to 40 degrees either way; other
            // limbs also swing up to 45.
            float swing = ReferenceEquals(part, head) ? 0f : SwingLimit;
            limb.LowTwistLimit = -TwistLimit;
            limb.HighTwistLimit = TwistLimit;
            limb.Swing1Limit = swing;
            limb.Swing2Limit = swing;
        }
    }

    public void SetRagdollEnabled(bool enable)
    {
        if (body is null) return;
        Switch(body, enable);
        foreach (Rigidbody part in parts)
            if (part is not null && part.IsAlive) Switch(part, enable);
        // Comes after the switch, because a kinematic body does not react to forces.
        if (enable) ApplyDeathForce();
    }

    static void Switch(Rigidbody part, bool enable)
    {
        part.IsKinematic = !enable;
        if (part.GetComponent<Collider>() is { } collider) collider.Enabled = enable;
    }

    public void ApplyDeathForce()
    {
        if (body is null) return;
        // Z is flipped before turning from local to world space: a drawn (0, 0.6, -0.8) pushes
        // along local (0, 0.6, 0.8). The drawn ranges therefore throw the body towards positive
        // local Z.
        Vector3 direction = Transform.TransformDirection(new Vector3(cacheDirection.X, cacheDirection.Y, -cacheDirection.Z));
        body.AddForce(direction * impactForceStrength, ForceMode.Impulse);
        body.AddAngularImpulse(EngineRandom.InsideUnitSphere * torqueStrength);
    }
}

/// <summary>Kicks a detachable ragdoll part away when its joint breaks.</summary>
public sealed class RagdollBreakHandler : Behaviour, IJointBreakListener
{
    public const float FORCE_STRENGTH = 2f;
    public const float TORGUE_STRENGTH = 2f;

    public Rigidbody? rb;

    protected override void Awake() => rb ??= GetComponent<Rigidbody>();

    public void OnJointBreak(float breakForce)
    {
        if (rb is null || !rb.IsAlive) return;
        // The added half unit tilts the kick upwards. Normalising afterwards keeps its strength at
        // FORCE_STRENGTH whatever direction was drawn.
        Vector3 d = EngineRandom.OnUnitSphere + Vector3.UnitY * 0.5f;
        Vector3 direction = d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        rb.AddForce(direction * FORCE_STRENGTH, ForceMode.Impulse);
        rb.AddAngularImpulse(EngineRandom.InsideUnitSphere * TORGUE_STRENGTH);
    }
}
