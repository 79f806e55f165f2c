/*
 * Keeps a castle shield's points between 0 and maxHp, and shows the dome only while it has points
 * or is breaking. SetShieldHealth and AddShieldHealth change the points, cancel a running break
 * and refresh the dome through ShowOrHide. Projectiles arrive through OnTriggerEnter, and
 * OnCollisionEnterProj weighs their cost against hp. When the cost reaches hp, the points drop to
 * zero at once and listeners are told, while BreakNow starts a routine that fades the dome and
 * then deactivates the object. The _breaking flag set there stays on until points are next set or
 * added.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>
/// A castle's shield: a dome with a trigger collider in front of the castle, filled by ultimates and
/// spells. An enemy projectile that enters it is absorbed by its shield damage: a shield that holds
/// makes it strike the dome; one that breaks lets it fly on, less the share the shield took.
/// </summary>
public sealed class ShieldBehavior : Behaviour, ITriggerListener, ICastleShield
{
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;

    /// <summary>
    /// Below 1 there is no usable shield: Health01 reports 0 and AddShieldHealth switches the
    /// object off.
    /// </summary>
    public int maxHp = 100;
    public int hp;
    /// <summary>
    /// While this is negative no shot counts as friendly, because the team check in
    /// OnCollisionEnterProj is skipped.
    /// </summary>
    public int shieldTeamIndex = -1;
    public bool blockFriendlyProjectiles;
    public SceneObject? absorbVfxPrefab;
    public SceneObject? breakVfxPrefab;
    public MeshRenderer? ShieldMeshRenderer;
    public bool reduceProjectileDamageOnBreak = true;
    public string shieldHealthProperty = "_ShieldHealth";
    public float deathAnimDuration = 1f;

    [NoClone] Collider? _col;
    [NoClone] Material? _runtimeMat;
    [NoClone] Routine? _breakAnimCo;
    /// <summary>
    /// Blocks absorption and a second break. Only StopBreakAnimation clears it, so the end of the
    /// animation alone does not make the shield ready again.
    /// </summary>
    bool _breaking;

    public event Action<float>? OnShieldHealthChanged;

    public float HP => hp;
    public float ShieldHealth => hp;
    public float MaxHP => maxHp;
    /// <summary>The shield has points; <see cref="EngineObject.IsAlive"/> says whether the component exists.</summary>
    public bool IsShieldAlive => hp > 0;
    public bool IsBreaking => _breaking;
    /// <summary>
    /// The cast to float comes before the division, so 30 of 100 gives 0.3 rather than an integer
    /// 0. The first test keeps a zero maxHp from dividing.
    /// </summary>
    public float Health01 => maxHp < 1 ? 0f : Math.Clamp((float)hp / maxHp, 0f, 1f);

    /// <summary>The dome's strength as shown (1 while standing, falling to 0 while it breaks).</summary>
    public float ShownStrength => _runtimeMat is { } m && shieldHealthProperty.Length > 0 ? m.GetFloat(shieldHealthProperty) : hp > 0 ? 1f : 0f;

    protected override void Awake()
    {
        _col = GetComponent<Collider>();
        if (_col is not null) _col.IsTrigger = true;
        TakeRuntimeMaterial();
        hp = Math.Clamp(hp, 0, Math.Max(0, maxHp));
        ShowOrHide();
    }

    public void Init(int ownerTeamIndex)
    {
        shieldTeamIndex = ownerTeamIndex;
        SetShieldHealth(0);
    }

    /// <summary>
    /// Replaces the points instead of adding to them; with a maxHp of 100, 150 becomes 100 and -5
    /// becomes 0. The break is stopped before the dome is shown, or its routine would go on fading
    /// and then hide a refilled shield.
    /// </summary>
    public void SetShieldHealth(int newHp)
    {
        hp = Math.Clamp(newHp, 0, Math.Max(0, maxHp));
        StopBreakAnimation();
        ShowOrHide();
    }

    public void AddShieldHealth(int amount)
    {
        if (maxHp < 1)
        {
            hp = 0;
            SceneObject.SetActive(false);
            Notify();
            return;
        }
        StopBreakAnimation();
        // A negative amount counts as zero, so this method cannot drain the shield. With a maxHp
        // of 100, 80 plus 50 ends at 100.
        hp = Math.Clamp(hp + Math.Max(0, amount), 0, maxHp);
        ShowOrHide();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (hp <= 0 || _breaking) return;
        if (other.GetComponentInParent<ProjectileImpact>() is { } projectile) OnCollisionEnterProj(projectile, true);
    }

    /// <summary>The absorption check; true when the shield stopped the projectile.</summary>
    public bool OnCollisionEnterProj(ProjectileImpact? proj, bool destroyProjectile)
    {
        if (hp < 1 || _breaking || proj is null) return false;
        if (!blockFriendlyProjectiles && shieldTeamIndex >= 0 && shieldTeamIndex == proj.sourceTeamIndex) return false;
        float dmg = proj.heroStats.damage;
        // A shot without damage passes through and costs the shield nothing.
        if (dmg <= 0f) return false;
        bool oneShot = _turnManager.Value?.BuffManager is { IsAlive: true } buffs
            && buffs.ValidateTeamIndex(proj.sourceTeamIndex) && buffs.GetCombinedBuffStats(proj.sourceTeamIndex).ShieldOneShot;
        // A one-shot buff adds the whole of hp to the cost, so a normal cost of zero or more
        // always reaches the breaking branch below.
        int cost = proj.heroStats.ShieldDamagePerProjectile + (oneShot ? hp : 0);

        Vector3 position = proj.Transform.Position;
        Vector3 p = _col is not null ? _col.ClosestPoint(position) : Transform.Position;
        Vector3 away = position - p;
        // When the projectile sits practically on the contact point there is no direction to
        // normalise, so the dome's backward axis stands in for the normal.
        Vector3 n = away.LengthSquared() < 0.0001f ? -Transform.Forward : Vector3.Normalize(away);

        // The comparison is strict: with 50 points left, a cost of 49 leaves 1, while a cost of 50
        // breaks the shield.
        if (cost < hp)
        {
            hp = Math.Max(0, hp - cost);
            Notify();
            ShowVfx(absorbVfxPrefab, p, n);
            // The effect has to be removed before the impact is triggered on the next line, so
            // that the impact finds none to run.
            if (proj.effect is IInertOnShield) proj.effect = null;
            proj.TriggerImpactAndEndTurn(_col, p, n, destroyProjectile);
            return true;
        }

        // The old points are kept because hp is zeroed before the absorbed share is worked out.
        int before = hp;
        hp = 0;
        Notify();
        ShowVfx(breakVfxPrefab, p, n);
        bool result = false;
        if (!oneShot && reduceProjectileDamageOnBreak)
        {
            // The shield takes the part of the damage that its points cover of the cost: 40 damage
            // at a cost of 60 against 30 points loses 20 and flies on with 20. A one-shot break
            // skips this, and the shot keeps its full damage.
            float absorbed = cost > 0 ? dmg * before / cost : dmg;
            if (absorbed > 0f) proj.ReduceDamage(absorbed);
            result = proj.heroStats.damage <= 0f;
        }
        BreakNow();
        return result;
    }

    /// <summary>
    /// Plays only the animation and leaves hp alone; OnCollisionEnterProj has already zeroed the
    /// points and notified listeners when it calls this.
    /// </summary>
    public void BreakNow()
    {
        if (_breaking) return;
        _breaking = true;
        if (_breakAnimCo is { IsDone: false }) StopRoutine(_breakAnimCo);
        _breakAnimCo = StartRoutine(BreakAnimation());
    }

    void StopBreakAnimation()
    {
        if (_breakAnimCo is { IsDone: false }) StopRoutine(_breakAnimCo);
        _breakAnimCo = null;
        _breaking = false;
    }

    IEnumerator BreakAnimation()
    {
        float duration = deathAnimDuration;
        // With no material, no such property or no duration there is nothing to fade, so the dome
        // disappears without waiting a frame.
        if (_runtimeMat is null || shieldHealthProperty.Length == 0 || !_runtimeMat.HasProperty(shieldHealthProperty) || duration <= 0f)
        {
            _runtimeMat?.SetFloat(shieldHealthProperty, 0f);
            Deactivate();
            yield break;
        }
        _runtimeMat.SetFloat(shieldHealthProperty, 1f);
        float t = 0f;
        while (t < duration)
        {
            yield return null;
            t += Time.DeltaTime;
            // Strength falls linearly with elapsed time: a quarter of the way through the duration
            // it is 0.75. The clamp keeps a long last frame from pushing it below zero.
            _runtimeMat.SetFloat(shieldHealthProperty, 1f - Math.Clamp(t / duration, 0f, 1f));
        }
        _runtimeMat.SetFloat(shieldHealthProperty, 0f);
        Deactivate();
    }

    void Deactivate()
    {
        _breakAnimCo = null;
        SceneObject.SetActive(false);
    }

    void TakeRuntimeMaterial()
    {
        // Fetched once and then kept. ShowOrHide calls this as well, so a renderer assigned after
        // Awake is still picked up.
        if (_runtimeMat is null && ShieldMeshRenderer is not null) _runtimeMat = ShieldMeshRenderer.Material;
    }

    void ShowOrHide()
    {
        if (hp < 1)
        {
            _runtimeMat?.SetFloat(shieldHealthProperty, 0f);
            SceneObject.SetActive(false);
            Notify();
            return;
        }
        TakeRuntimeMaterial();
        // Strength is restored before the object is activated, so a dome that had faded out does
        // not reappear at zero.
        _runtimeMat?.SetFloat(shieldHealthProperty, 1f);
        SceneObject.SetActive(true);
        Notify();
    }

    void Notify() => OnShieldHealthChanged?.Invoke(Health01);

    static void ShowVfx(SceneObject? template, Vector3 at, Vector3 direction)
    {
        if (template is null) return;
        SceneObject.Instantiate(template, at, Quat.LookRotation(direction, Vector3.UnitY));
    }
}

/// <summary>A shot effect that does nothing on a shield (plague, mushroom planting, the bird's dynamite).</summary>
public interface IInertOnShield
{
}
