/*
 * Holds a tentacle's capsule trigger and passes its contacts on. The owning TentacleTurnEffect
 * sizes the capsule, switches it on, moves it step by step and puts it back at its start, while
 * OnTriggerEnter sends contacts to that effect's ApplyDamage. Capsule, body and start pose are
 * looked up once, at whichever call comes first, so callers need not wait for Awake.
 */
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

    [NoClone] CapsuleCollider? _capsule;
    [NoClone] Rigidbody? _body;
    [NoClone] Vector3 _startLocalPosition;
    [NoClone] Quaternion _startLocalRotation = Quaternion.Identity;
    [NoClone] bool _setUp;

    public TentacleTurnEffect? TentacleTurnEffect
    {
        get => tentacleEffect;
        set => tentacleEffect = value;
    }

    /// <summary>
    /// EnsureSetUp returns true on both of its paths, so the capsule alone decides the answer;
    /// without one it is false.
    /// </summary>
    public bool ColliderEnabled => EnsureSetUp() && _capsule is { IsAlive: true, Enabled: true };

    /// <summary>The capsule's centre in world space, or the object's position without one.</summary>
    public Vector3 WorldCenter => EnsureSetUp() && _capsule is { IsAlive: true } c ? c.Transform.TransformPoint(c.Center) : Transform.Position;

    protected override void Awake()
    {
        EnsureSetUp();
        SetColliderEnabled(false);
        tentacleEffect ??= SceneObject.GetComponentInParent<TentacleTurnEffect>(true);
    }

    bool EnsureSetUp()
    {
        if (_setUp) return true;
        // Set before the search, so a missing capsule is logged once and not searched for again.
        // The start pose is likewise taken once, before MoveTo can have shifted the object.
        _setUp = true;
        _capsule = SceneObject.GetComponentsInChildren<CapsuleCollider>(true).FirstOrDefault();
        _body = GetComponent<Rigidbody>();
        _startLocalPosition = Transform.LocalPosition;
        _startLocalRotation = Transform.LocalRotation;
        if (_capsule is null) Log.Error($"TentacleDamageTrigger '{SceneObject.Name}' requires a capsule collider.");
        else _capsule.IsTrigger = true;
        return true;
    }

    public void SetColliderEnabled(bool on)
    {
        EnsureSetUp();
        if (_capsule is { IsAlive: true } c) c.Enabled = on;
    }

    public void SetColliderRadius(float radius)
    {
        EnsureSetUp();
        if (_capsule is { IsAlive: true } c) c.Radius = MathF.Max(0.0001f, radius);
    }

    /// <summary>Moves the body to a point through the physics engine; nothing without a body.</summary>
    public void MoveTo(Vector3 position)
    {
        EnsureSetUp();
        if (_body is { IsAlive: true } b) b.MovePosition(position);
    }

    public void ResetToStart()
    {
        EnsureSetUp();
        SetColliderEnabled(false);
        Transform.SetLocalPositionAndRotation(_startLocalPosition, _startLocalRotation);
        if (_body is { IsAlive: true } b)
        {
            // The body is given the world pose that the local reset has just produced, so that
            // body and transform agree before the next sweep.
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
