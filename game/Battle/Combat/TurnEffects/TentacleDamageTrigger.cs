using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

/// <summary>The moving part of a tentacle: a capsule trigger that the sweep carries through the
/// physics steps and that hands every collider it touches to its tentacle.</summary>
public sealed class TentacleDamageTrigger : Behaviour, ITriggerListener
{
    public TentacleTurnEffect? tentacleEffect;

    [NoClone] CapsuleCollider? capsule;
    [NoClone] Rigidbody? body;
    [NoClone] Vector3 startLocalPosition;
    [NoClone] Quaternion startLocalRotation = Quaternion.Identity;
    [NoClone] bool setUp;

    public TentacleTurnEffect? TentacleTurnEffect
    {
        get => tentacleEffect;
        set => tentacleEffect = value;
    }

    public bool ColliderEnabled => EnsureSetUp() && capsule is { IsAlive: true, Enabled: true };

    /// <summary>The capsule's centre in world space, or the object's position without one.</summary>
    public Vector3 WorldCenter => EnsureSetUp() && capsule is { IsAlive: true } c ? c.Transform.TransformPoint(c.Center) : Transform.Position;

    protected override void Awake()
    {
        EnsureSetUp();
        SetColliderEnabled(false);
        tentacleEffect ??= SceneObject.GetComponentInParent<TentacleTurnEffect>(true);
    }

    bool EnsureSetUp()
    {
        if (setUp) return true;
        setUp = true;
        capsule = SceneObject.GetComponentsInChildren<CapsuleCollider>(true).FirstOrDefault();
        body = GetComponent<Rigidbody>();
        startLocalPosition = Transform.LocalPosition;
        startLocalRotation = Transform.LocalRotation;
        if (capsule is null) Log.Error($"TentacleDamageTrigger '{SceneObject.Name}' requires a capsule collider.");
        else capsule.IsTrigger = true;
        return true;
    }

    public void SetColliderEnabled(bool on)
    {
        EnsureSetUp();
        if (capsule is { IsAlive: true } c) c.Enabled = on;
    }

    public void SetColliderRadius(float radius)
    {
        EnsureSetUp();
        if (capsule is { IsAlive: true } c) c.Radius = MathF.Max(0.0001f, radius);
    }

    /// <summary>Moves the body to a point through the physics engine; nothing without a body.</summary>
    public void MoveTo(Vector3 position)
    {
        EnsureSetUp();
        if (body is { IsAlive: true } b) b.MovePosition(position);
    }

    public void ResetToStart()
    {
        EnsureSetUp();
        SetColliderEnabled(false);
        Transform.SetLocalPositionAndRotation(startLocalPosition, startLocalRotation);
        if (body is { IsAlive: true } b)
        {
            b.Position = Transform.Position;
            b.Rotation = Transform.Rotation;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!ColliderEnabled || tentacleEffect is not { IsAlive: true, alive: true } tentacle) return;
        tentacle.ApplyDamage(other);
    }
}
