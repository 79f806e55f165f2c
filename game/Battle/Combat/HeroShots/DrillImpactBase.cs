using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// What the drills share: the flying and drilling looks, the parts they find on themselves, the
/// direction they last moved in, and how a contact (a physics collision or a custom hit) starts
/// the drilling.
/// </summary>
public abstract class DrillImpactBase : ProjectileImpact
{
    public bool useForwardAsShootDirection = true;
    public bool rotateToMovement;
    public float deadChunkEjectForce = 8f;
    public float verticalBias = 0.15f;
    public float deadChunkTorque = 3f;
    public float explodeDelayAfterDrill;
    public Transform? drillCheckPoint;
    public Rigidbody? rb;
    public Collider? mainCollider;
    public SceneObject? movingVisualRoot;
    public SceneObject? drillingVisualRoot;
    public ParticleSystem? drillingLoopVfx;
    public float drillDepth = 3f;
    public List<string> drillVFX = new();

    [NoClone, CarryOver] private protected Vector3 _lastMoveDir = Vector3.UnitZ;
    [NoClone] private protected readonly Collider[] _overlap = new Collider[64];

    /// <summary>True while a contact must not start drilling (drilling already, exploding, or hit).</summary>
    private protected abstract bool IgnoresContacts { get; }

    /// <summary>The normal of a physics contact that reports no contact point.</summary>
    private protected abstract Vector3 NormalWithoutContact { get; }

    private protected abstract void StartDrilling(Collider contacted, Vector3 point, Vector3 normal);

    private protected void FindParts()
    {
        rb ??= GetComponent<Rigidbody>();
        mainCollider ??= GetComponent<Collider>();
    }

    /// <summary>Shows the flying look and takes the aim as the direction of travel.</summary>
    private protected void ShowFlying()
    {
        movingVisualRoot?.SetActive(true);
        drillingVisualRoot?.SetActive(false);
        if (useForwardAsShootDirection) shootDirection = Transform.Forward;
        _lastMoveDir = shootDirection.LengthSquared() > 1e-4f ? Vector3.Normalize(shootDirection) : Transform.Forward;
    }

    private protected void ShowDrilling()
    {
        movingVisualRoot?.SetActive(false);
        drillingVisualRoot?.SetActive(true);
        drillingLoopVfx?.Play();
    }

    protected override void OnContact(Collision collision)
    {
        if (IgnoresContacts || collision.Collider is not { } other || !Counts(other)) return;
        (Vector3 point, Vector3 normal) = ImpactContact.Of(collision, Transform.Position, NormalWithoutContact);
        StartDrilling(other, point, normal);
    }

    public override void OnCollisionEnterCustom(Collider? collision, bool destoryProjecttile)
    {
        if (IgnoresContacts || collision is null || !Counts(collision)) return;
        Vector3 point = collision.ClosestPoint(Transform.Position);
        Vector3 away = Transform.Position - point;
        StartDrilling(collision, point, away.Length() < 0.01f ? -_lastMoveDir : Vector3.Normalize(away));
    }
}
