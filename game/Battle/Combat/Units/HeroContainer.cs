/*
 * Carries one hero from spawn through damage to death and revival, with m_isAlive deciding what
 * may still happen to it. Init sets side, cell and stats; InitializeRevival relies on the maximum
 * health set there and replaces the revive count that Init zeroes, so it has to come second.
 * TakeDamage and KillInstant both end in Die, and DrawHealth turns the shared hp, maxHp and
 * vertical extent into material values. SoulLinks and HeroSlotHealthBuff react to OnDied,
 * OnBattlePositionChanged and OnRevived, so the fields they read are written before those events
 * are raised.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Render;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Heroes;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Units;

/// <summary>
/// The hero unit on a castle cell: its type, level and stats, its hit points and revives, and the two
/// views it switches between (the character standing on the cell, the cannon rig that shoots on its
/// turn). Every hit reaches it as a <see cref="DamageInfo"/>: it applies the side rule, the floor at
/// zero, the statistics, the events, death with ragdoll or death pose, and the soul-link sharing.
/// </summary>
/// <remarks>
/// <see cref="EngineObject.IsAlive"/> says whether the component still exists; whether the hero lives
/// is <see cref="IsHeroAlive"/>, which is also what <see cref="IDamageable.IsAlive"/> answers.
/// </remarks>
public sealed partial class HeroContainer : Behaviour, IDamageable
{
    [Needs] readonly ServiceRef<ITurnFlow> _turnFlow = default;
    [Needs] readonly ServiceRef<IMatchHud> _matchHud = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<IMatchFlow> _matchFlow = default;
    [Needs] readonly ServiceRef<BattleCatalogue> _battleCatalogue = default;
    [Needs] readonly ServiceRef<ModeManager> _modeManager = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly WorldState<TurnEffectRegistry> _turnEffects = default;
    [Needs] readonly WorldState<CharacterOutlineRegistrations> _outlines = default;

    /// <summary>
    /// These shortcuts may be null, and the code calls through them with a null check, so damage,
    /// death and healing still run without a turn machine, HUD, effects or match flow.
    /// </summary>
    ITurnFlow? Turn => _turnFlow.Value;
    IMatchHud? Hud => _matchHud.Value;
    IMatchEffects? Effects => _matchEffects.Value;
    IMatchFlow? Flow => _matchFlow.Value;

    public const string DamageAmountProperty = "_DamageAmount";
    public const string WorldMinYProperty = "_WorldMinY";
    public const string WorldMaxYProperty = "_WorldMaxY";

    static readonly int s_damageAmountId = Shader.PropertyToID(DamageAmountProperty);
    static readonly int s_worldMinYId = Shader.PropertyToID(WorldMinYProperty);
    static readonly int s_worldMaxYId = Shader.PropertyToID(WorldMaxYProperty);

    /// <summary>
    /// Vertical extent of the character in world units. Start measures it from the renderers,
    /// SetBattlePosition shifts it with the hero, and DrawHealth hands it to the materials.
    /// </summary>
    public float worldMinY;
    public float worldMaxY;
    public List<Renderer> allRenderers = new();
    public bool characterOutlineEnabled = true;
    /// <summary>The renderers the character outline draws; empty for a hidden or dead hero.</summary>
    [NoClone] public CharacterOutlineTargets characterOutlineTargets = new();
    public SceneObject? cannonRig;
    public SceneObject? cannonCharacter;
    [NoClone] RagdollJointBuilder? _ragdollBuilder;
    public HeroType HeroType;
    public SceneObject? colliderObj;
    [NoClone] public HeroDefinition? definition;
    public int currentLevel = 1;
    public HeroStats effectiveStats;
    public float maxHp = 100f;
    public float hp;
    public bool canRevive;
    public int reviveAmount = 1;
    public float reviveHealthPercent = 100f;
    public int revivesUsedThisBattle;
    public bool allowFriendlyFire;

    /// <summary>(unit, hit points, maximum).</summary>
    public event Action<HeroContainer, float, float>? OnHealthChanged;
    /// <summary>(unit, hit points lost).</summary>
    public event Action<HeroContainer, float>? OnDamageTaken;
    public event Action<HeroContainer>? OnDied;
    public event Action<HeroContainer>? OnBattlePositionChanged;
    /// <summary>Raised on the new unit with the previous life.</summary>
    public event Action<HeroContainer>? OnRevived;

    public int m_teamIndex;
    public bool m_isAlive = true;
    public int layer;
    public CastleSlotPosition slotPosition;
    public bool isOnTurn;
    public Vector3 boxSize = new(5f, 5f, 5f);
    public float forwardOffset = 2f;
    [NoClone] readonly List<SceneObject> _hiddenDebris = new();
    [NoClone] readonly List<SceneObject> _hiddenOccluderObjs = new();
    int _debrisLayerMask;
    [NoClone] CannonShooter? _cannonShooter;
    /// <summary>
    /// Optional: without a spawner and without a cannon rig, HeroIndex answers -1.
    /// </summary>
    [Needs(Optional = true), NoClone] CastleSpawnManager? _spawner = null;

    public int TeamIndex => m_teamIndex;
    public bool IsHeroAlive => m_isAlive;
    /// <summary>
    /// Stricter than IsHeroAlive: a destroyed component whose hero never died still has m_isAlive
    /// set, and callers holding only the interface must get false for it.
    /// </summary>
    bool IDamageable.IsAlive => m_isAlive && IsAlive;
    public float Hp => hp;
    public int Layer => layer;
    public CastleSlotPosition SlotPosition => slotPosition;
    public HeroDefinition? Definition => definition;
    public int CurrentLevel => currentLevel;
    public HeroStats EffectiveStats => effectiveStats;
    public SceneObject? CharacterView => cannonCharacter;
    public bool CharacterOutlineEnabled => characterOutlineEnabled;
    public RagdollJointBuilder? RagdollBuilder => _ragdollBuilder;

    /// <summary>
    /// The guard keeps a unit without maximum health from dividing by zero; it reads as empty.
    /// </summary>
    public float Hp01 => maxHp <= 0f ? 0f : Math.Clamp(hp / maxHp, 0f, 1f);

    /// <summary>
    /// Cached once found. While the lookup gives null, the next read searches again, so a rig
    /// assigned later is still picked up.
    /// </summary>
    public CannonShooter? CannonRig => _cannonShooter ??= cannonRig?.GetComponentInChildren<CannonShooter>(true);

    /// <summary>
    /// Read afresh from the definition at each call and default without one, unlike effectiveStats,
    /// which is the copy taken by the last ApplyProgressionStats.
    /// </summary>
    public HeroStats CurrentStats => definition?.GetStatsAtLevel(currentLevel) ?? default;

    public HeroStats NextStats
    {
        get
        {
            if (definition is null) return default;
            // A definition without a positive maximum level of its own falls back to the general
            // upgrade limit. The outer Max below keeps the result from dropping under the current
            // level: at level 5 of 5 it stays 5, and at level 7 with a maximum of 5 it stays 7
            // rather than falling to 5.
            int max = definition.MaxLevel > 0 ? definition.MaxLevel : _balancingDataHandler.Required.GetHeroUpgradeMaxLevel();
            return definition.GetStatsAtLevel(Math.Max(currentLevel, Math.Min(currentLevel + 1, max)));
        }
    }

    /// <summary>
    /// What the next level adds, stat by stat. At the top level NextStats equals CurrentStats, so
    /// the differences are zero; stats not listed here keep their default.
    /// </summary>
    public HeroStats LevelUpDelta
    {
        get
        {
            HeroStats now = CurrentStats, next = NextStats;
            return new HeroStats
            {
                health = next.health - now.health,
                damage = next.damage - now.damage,
                accuracy = next.accuracy - now.accuracy,
                explosionRadius = next.explosionRadius - now.explosionRadius,
                projectiles = next.projectiles - now.projectiles,
            };
        }
    }

    /// <summary>The hero's cell is frozen: it is skipped when choosing who shoots.</summary>
    public bool IsBlockingState => (Turn?.GetHeroSlotState(HeroType, m_teamIndex) ?? SlotEffect.None).HasFlag(SlotEffect.Freezed);

    public bool UltimateAvailable =>
        _balancingDataHandler.Required.GetHeroUltimateInfo((int)HeroType) is { } info && currentLevel >= info.UnlockLvl;

    /// <summary>
    /// With reviveAmount 1, a dead hero that has used 0 revives is pending and one that has used 1
    /// is not. The count travels from life to life through InitializeRevival.
    /// </summary>
    public bool IsRevivePending => canRevive && !m_isAlive && revivesUsedThisBattle < reviveAmount;

    /// <summary>The hero's index in its side's list: its cannon's, else its place in the spawner's list.</summary>
    public int HeroIndex =>
        CannonRig is { } cannon ? cannon.heroIndex : _spawner?.GetHeroList(m_teamIndex).IndexOf(this) ?? -1;

    protected override void Awake()
    {
        _debrisLayerMask = 1 << MatchLayers.Debris;
        _ragdollBuilder = GetComponent<RagdollJointBuilder>();
        // Reuses a proxy already on the object, so there is one forwarding point for hits and it
        // leads to this hero.
        DamageProxy proxy = GetComponent<DamageProxy>() ?? SceneObject.AddComponent<DamageProxy>();
        proxy.damageable = this;
        proxy.SetExplosionSettings(false, 1f);
    }

    protected override void OnEnable() => RefreshCharacterOutline();

    protected override void Start() => ComputeVerticalExtent();

    protected override void OnDisable() => characterOutlineTargets.Clear();

    protected override void OnDestroy() => characterOutlineTargets.Clear();

    // ---- set-up ----------------------------------------------------------------------------------

    /// <summary>Binds a freshly spawned hero to its side and cell at full health, idle.</summary>
    public void Init(HeroSave saveData, int teamIndex, CastleSlotPosition slotPos, int slotLayer)
    {
        layer = slotLayer;
        slotPosition = slotPos;
        m_teamIndex = teamIndex;
        HeroType = saveData.HeroType;
        revivesUsedThisBattle = 0;
        // HeroType must be set by now, because it is the key of the lookup. If no definition is
        // found, the call only warns and leaves maxHp and hp as they were.
        ApplyProgressionStats(_battleCatalogue.Value?.HeroDatabase?.Get(HeroType), saveData.Level, resetHp: true);
        // Set before the outline refresh, which draws nothing for a hero that is not alive.
        m_isAlive = true;
        RefreshCharacterOutline();
        WireHitbox();
        SetHeroToIdle();
    }

    void WireHitbox()
    {
        if (colliderObj is null) return;
        HeroHitbox hitbox = colliderObj.GetComponent<HeroHitbox>() ?? colliderObj.AddComponent<HeroHitbox>();
        hitbox.Bind(this);
        if (colliderObj.GetComponent<Collider>() is null) Log.Warning($"{Name}: colliderObj has no collider.");
    }

    /// <summary>
    /// Takes over a definition and level, with levels below 1 raised to 1. Without resetHp the hit
    /// points are kept and only cut to the new maximum, not scaled: 80 stays 80 when the maximum
    /// becomes 120 and drops to 60 when it becomes 60.
    /// </summary>
    public void ApplyProgressionStats(HeroDefinition? def, int level, bool resetHp)
    {
        definition = def;
        currentLevel = Math.Max(1, level);
        if (def is null)
        {
            Log.Warning($"{Name}: No HeroDefinition found for {HeroType}");
            return;
        }
        effectiveStats = def.GetStatsAtLevel(currentLevel);
        maxHp = effectiveStats.health;
        hp = resetHp ? maxHp : Math.Clamp(hp, 0f, maxHp);
        OnHealthChanged?.Invoke(this, hp, maxHp);
    }

    // ---- damage, healing, death ------------------------------------------------------------------

    public void TakeDamage(DamageInfo info)
    {
        if (!m_isAlive) return;
        // Hits from the hero's own side are dropped unless friendly fire is allowed. A soul-link
        // share keeps the side of the first shooter, so it has to pass even when that is the
        // target's own side.
        if (info.sourceTeamIndex == m_teamIndex && !info.isSoulLinkDamage && !allowFriendlyFire) return;
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // amounts.
        if (!(info.amount > 0f)) return;

        float before = hp;
        hp = MathF.Max(0f, hp - info.amount);
        // The health really lost, which an overkill makes smaller than the hit: 50 damage on 30
        // hit points leaves 0 and loses 30. TrackHeroDamage below gets the full 50, while level
        // tracking and OnDamageTaken get 30.
        float lost = before - hp;

        Turn?.TrackHeroDamage(info.sourceTeamIndex, info.sourceHeroIndex, info.amount);
        // Level tracking counts only hits from another side, so friendly fire and shares with an
        // own-side source stay out of it.
        if (info.sourceTeamIndex != m_teamIndex)
            Flow?.LevelTracking?.TrackDamage(info.sourceTeamIndex, info.sourceHeroIndex, m_teamIndex, lost, false);

        DrawHealth();
        OnHealthChanged?.Invoke(this, hp, maxHp);
        OnDamageTaken?.Invoke(this, lost);

        if (hp <= 0f)
        {
            Die(info);
            Effects?.PlayHeroSlomo();
        }
        else
        {
            Pose(HeroPoseAnimator.HitTrigger);
            Effects?.SpawnFromPool(EffectLooks.HeroDamage, Transform.Position);
            Effects?.PlayOneShot(AudioManager.SoundType.Hero_Impact);
        }

        // Runs even if this hit killed the hero, because links are found by its cell. It comes
        // after Die, so a link owner killed by the hit has already lost its links. Shares are not
        // passed on again, which keeps linked heroes from sending damage round without end.
        if (!info.isSoulLinkDamage) Turn?.PropagateSoulLinkDamage(this, info);
    }

    /// <summary>Passes this link owner's share of <paramref name="initialDamage"/> to <paramref name="target"/>.</summary>
    public void RelaySoulLinkDamage(HeroContainer? target, DamageInfo initialDamage)
    {
        // The pairs are collected before the first relay, so a target may have died from an
        // earlier share of the same hit and has to be checked again here.
        if (target is null || !EngineObject.Exists(target) || !target.m_isAlive || ReferenceEquals(target, this) || initialDamage.isSoulLinkDamage) return;
        // The owner's custom value is a percentage of the full hit, not of the health lost: 40
        // damage at 25 gives 10. A negative value counts as zero, and the next line then drops the
        // share.
        float share = initialDamage.amount * MathF.Max(0f, CurrentStats.CustomValue) / 100f;
        if (!(share > 0f)) return;
        target.TakeDamage(new DamageInfo(share, initialDamage.sourceTeamIndex, initialDamage.sourceHeroIndex,
            target.Transform.Position, initialDamage.hitNormal, initialDamage.instigator, isSoulLinkDamage: true));
    }

    /// <summary>Dies at once, whatever its hit points (its cell fell); the kill, and the health it still had as the
    /// damage that felled it, go to the last shooter.</summary>
    public void KillInstant()
    {
        if (!m_isAlive) return;
        // Kept before hp is cleared, since Die reports it as the damage that felled the hero.
        // TakeDamage is bypassed, so there is no OnDamageTaken, soul-link share or slow motion.
        float left = hp;
        hp = 0f;
        DrawHealth();
        OnHealthChanged?.Invoke(this, 0f, maxHp);
        Die(DamageInfo.Empty, left);
    }

    public void Heal(float amount)
    {
        // A dead hero cannot be healed back; coming back goes through InitializeRevival on a new
        // unit.
        if (!(amount > 0f) || !m_isAlive) return;
        hp = MathF.Min(maxHp, hp + amount);
        DrawHealth();
        OnHealthChanged?.Invoke(this, hp, maxHp);
    }

    void Die(DamageInfo info, float healthLeft = 0f)
    {
        if (!m_isAlive) return;
        // Cleared first: it stops a second death if a callback below leads back here, and the
        // outline and damage look below both read it.
        m_isAlive = false;
        // Read once, so level tracking and the HUD are told about the same index.
        int heroIndex = HeroIndex;
        if (Flow?.LevelTracking?.GetTrackedHero(m_teamIndex, heroIndex) is { } tracked) tracked.Killed = true;
        RefreshCharacterOutline();
        DrawHealth();
        // The killer counts as known only if the hit is valid and names both a side and a hero;
        // the flag tells the turn machine whether it can use the two indexes.
        bool credited = info.IsValid && info.sourceTeamIndex >= 0 && info.sourceHeroIndex >= 0;
        Turn?.TrackHeroDeath(credited, info.sourceTeamIndex, info.sourceHeroIndex, healthLeft);
        colliderObj?.SetActive(false);

        HeroPoseAnimator? animator = cannonCharacter?.GetComponentInChildren<HeroPoseAnimator>(true);
        if (_ragdollBuilder is not null && _ragdollBuilder.IsAlive)
        {
            // The animator is switched off so that later triggers do not turn parts that physics
            // now moves. Joints are built before the bodies are released, or the parts would start
            // to fall unconnected.
            if (animator is not null) animator.Enabled = false;
            _ragdollBuilder.BuildJoints();
            _ragdollBuilder.SetRagdollEnabled(true);
        }
        else
        {
            animator?.SetTrigger(HeroPoseAnimator.DieTrigger);
        }

        Effects?.SpawnFromPool(EffectLooks.HeroDeath, Transform.Position);
        // The dying hero's own element on its own side's panel, whoever is shooting.
        Hud?.SetHeroDead(m_teamIndex, heroIndex, true);
        // Listeners already see the hero as dead. SoulLinks drops the links it owns and
        // HeroSlotHealthBuff takes off or keeps its bonus here.
        OnDied?.Invoke(this);
        Turn?.NotifyHeroDiedDuringImpactDelay();
        OWKEventManager.TriggerEventWithID(EventName.HeroKilled, m_teamIndex);
        Effects?.PlayOneShot(AudioManager.SoundType.Hero_Death);
        Effects?.PlayOneShot(AudioManager.SoundType.Hero_Death_Ghost);
    }

    void Pose(string trigger) => cannonCharacter?.GetComponentInChildren<HeroPoseAnimator>(true)?.SetTrigger(trigger);

    // ---- revival and relocation ------------------------------------------------------------------

    /// <summary>Becomes the revived form of a dead unit: one more revive counted, at least 1 % health.</summary>
    public void InitializeRevival(HeroContainer previousLife)
    {
        canRevive = previousLife.canRevive;
        reviveAmount = previousLife.reviveAmount;
        reviveHealthPercent = previousLife.reviveHealthPercent;
        // Carried over and raised by one, so the revive limit spans the whole battle and not a
        // single life.
        revivesUsedThisBattle = previousLife.revivesUsedThisBattle + 1;
        // The percentage is held between 1 and 100: 50 of a 240 maximum gives 120, and 0 still
        // gives 2.4.
        hp = Math.Clamp(reviveHealthPercent, 1f, 100f) * maxHp / 100f;
        DrawHealth();
        OnHealthChanged?.Invoke(this, hp, maxHp);
        OnRevived?.Invoke(previousLife);
    }

    public void SetBattlePosition(CastleSlotPosition position, int newLayer, Vector3 worldPosition)
    {
        if (!m_isAlive) return;
        slotPosition = position;
        layer = newLayer;
        // Measured before the transform moves, as it would be zero afterwards. Going from height 2
        // to 8 gives 6, and an extent of 1 to 4 becomes 7 to 10 without measuring the renderers
        // again.
        float rise = worldPosition.Y - Transform.Position.Y;
        Transform.Position = worldPosition;
        worldMinY += rise;
        worldMaxY += rise;
        DrawHealth();
        // Raised last, since HeroSlotHealthBuff reads the new cell and layer in its handler.
        OnBattlePositionChanged?.Invoke(this);
    }

    // ---- damage look and outline -----------------------------------------------------------------

    void ComputeVerticalExtent()
    {
        // Lets the first live renderer set both ends, so the starting zeros do not count: bounds
        // from 3 to 5 give 3 to 5, not 0 to 5. With no live renderer the old extent stays.
        bool any = false;
        float min = 0f, max = 0f;
        foreach (Renderer renderer in allRenderers)
        {
            if (renderer is null || !renderer.IsAlive) continue;
            Bounds b = renderer.Bounds;
            min = any ? MathF.Min(min, b.Min.Y) : b.Min.Y;
            max = any ? MathF.Max(max, b.Max.Y) : b.Max.Y;
            any = true;
        }
        if (!any) return;
        worldMinY = min;
        worldMaxY = max;
    }

    /// <summary>Writes the damage look into every renderer's own material.</summary>
    public void DrawHealth()
    {
        float damage = m_isAlive ? 1f - Hp01 : 0f;
        // Light damage is not shown: at 90 of 100 hit points the value 0.1 becomes 0, while at 80
        // the value 0.2 is drawn. A dead hero gets 0 and a lower bound of -1000 in place of its
        // own.
        if (damage <= 0.15f) damage = 0f;
        float minY = m_isAlive ? worldMinY : -1000f;
        foreach (Renderer renderer in allRenderers)
        {
            if (renderer is null || !renderer.IsAlive || renderer.Material is not { } material) continue;
            material.SetFloat(s_damageAmountId, damage);
            material.SetFloat(s_worldMinYId, minY);
            material.SetFloat(s_worldMaxYId, worldMaxY);
        }
    }

    public void SetCharacterOutlineEnabled(bool value)
    {
        characterOutlineEnabled = value;
        RefreshCharacterOutline();
    }

    public void RefreshCharacterOutline()
    {
        // Whoever changes one of these conditions has to call this method again, as Init, Die and
        // the enable callback do; nothing polls them.
        if (IsActiveAndEnabled && characterOutlineEnabled && m_isAlive) characterOutlineTargets.SetRenderers(_outlines.Value, allRenderers);
        else characterOutlineTargets.Clear();
    }
}
