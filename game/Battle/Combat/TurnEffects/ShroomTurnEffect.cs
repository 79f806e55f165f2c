/*
 * Releases poison clouds from a planted shroom in two ways. A hit goes from TakeDamage through
 * GetCloudCountForTrigger, which applies a budget per attacker and turn, to clouds at places
 * around the shroom, and the shroom stays. The end of the countdown or the fall of the attached
 * group calls Kill, which leaves one cloud on the spot and starts the shrink. Kill clears alive at
 * once, while isHiding stays set until the shrink ends, and TurnEnded waits on it. Initialize has
 * to come first, since the shroom is constructed dead.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

/// <summary>How many clouds a hit of one hero type releases, and how many that attacker may release in a turn.</summary>
public sealed class HeroTriggerRule
{
    public HeroType heroType;
    /// <summary>
    /// Both numbers are raised to at least 1 when read, so a rule of zero cannot silence a hero
    /// type. Where the two conflict, the turn limit wins.
    /// </summary>
    public int minCloudsPerTrigger = 1;
    public int maxCloudsPerTurn = 1;
}

/// <summary>
/// A mushroom planted on a castle. Damage to it releases poison clouds at free places around it; it
/// counts down at its owner's turn ends and, when the count runs out or its cell part falls, releases
/// one last cloud where it stands and shrinks away.
/// </summary>
public sealed class ShroomTurnEffect : PlacedTurnEffect, IDamageable, IOnKillEffect
{
    [Needs] readonly WorldState<TurnEffectRegistry> _turnEffects = default;
    /// <summary>
    /// Dead until Initialize is given a positive lifetime; before that, hits, Kill and turn ends do
    /// nothing.
    /// </summary>
    public ShroomTurnEffect() : base(2, alive: false) { }

    public SceneObject? poisonCloudPrefab;
    public float poisonCloudSpawnRadius = 3f;
    public int poisonCloudSpawnPositionCount = 6;
    /// <summary>
    /// In degrees; SpawnPosition converts it to radians.
    /// </summary>
    public float poisonCloudSpawnAngleOffset;
    public float poisonCloudSpawnHeightOffset;
    public int poisonCloudLifetimeTurns = 1;
    public List<HeroTriggerRule> heroTriggerRules = new();
    public SceneObject? Indicator;
    public WorldText? CounterText;
    public float hideScaleSeconds = 0.4f;
    public AnimationCurve? hideScaleCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);
    public float cloudStructureDamage = 10f;
    public float cloudHeroDamage = 5f;
    public float cloudRadius = 4f;
    public int remainingTurns;
    public int affectMask = Physics.AllLayers;
    public QueryTriggerInteraction qti = QueryTriggerInteraction.Collide;
    public bool isHiding;

    [NoClone] CollapseGroup? _attachedCollapseGroup;
    [NoClone] readonly List<int> _unusedSpawnPositionIndices = new();
    /// <summary>
    /// Clouds released so far this turn, by attacker. Each shroom keeps its own tally, so an
    /// attacker's budget applies to each shroom separately.
    /// </summary>
    [NoClone] readonly Dictionary<long, int> _cloudsSpawnedByAttacker = new();
    [NoClone] int _triggerBudgetTurnIndex = int.MinValue;

    bool IDamageable.IsAlive => alive && IsAlive;
    public IReadOnlyList<int> UnusedSpawnPositionIndices => _unusedSpawnPositionIndices;

    int CurrentTurnIndex => Turns is { } t ? t.CurrentTurnIndex : -1;

    protected override void Awake()
    {
        base.Awake();
        EnsureProxy();
    }

    public void Initialize(int ownerTeamIndex, int ownerHeroIndex, float cloudStructureDamage, float cloudHeroDamage, float cloudRadius,
        int shroomLifetimeTurns, int affectMask, QueryTriggerInteraction qti, CollapseGroup? collapseGroup)
    {
        this.affectMask = affectMask;
        this.qti = qti;
        this.ownerTeamIndex = ownerTeamIndex;
        this.ownerHeroIndex = ownerHeroIndex;
        remainingTurns = Math.Max(0, shroomLifetimeTurns);
        initialized = true;
        alive = shroomLifetimeTurns > 0;
        this.cloudRadius = MathF.Max(0.01f, cloudRadius);
        this.cloudStructureDamage = MathF.Max(0f, cloudStructureDamage);
        this.cloudHeroDamage = MathF.Max(0f, cloudHeroDamage);
        AttachTo(collapseGroup);
        RefillSpawnPositions();
        _cloudsSpawnedByAttacker.Clear();
        // Records the current turn with an empty tally, so the first hit this turn starts from a
        // full budget.
        _triggerBudgetTurnIndex = CurrentTurnIndex;
        if (CounterText is not null) CounterText.Text = remainingTurns.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Indicator?.SetActive(false);
        EnsureProxy();
    }

    void EnsureProxy()
    {
        // Reuses a proxy that is already there, so the calls from both Awake and Initialize leave
        // a single one.
        DamageProxy proxy = GetComponent<DamageProxy>() ?? SceneObject.AddComponent<DamageProxy>();
        proxy.damageable = this;
    }

    void AttachTo(CollapseGroup? group)
    {
        if (ReferenceEquals(group, _attachedCollapseGroup)) return;
        if (_attachedCollapseGroup is { IsAlive: true } old) old.UnregisterOnKillEffect(this);
        _attachedCollapseGroup = group;
        group?.RegisterOnKillEffect(this);
    }

    protected override void OnEnable() => _turnEffects.Value.Register(this);

    protected override void OnDisable()
    {
        _turnEffects.Value.Unregister(this);
        // A disabled shroom cannot count on its shrink routine to finish and destroy it, so the
        // object is removed here.
        if (isHiding) Destroy(SceneObject);
    }

    protected override void OnDestroy() => AttachTo(null);

    public void TakeDamage(DamageInfo info)
    {
        if (!initialized || !alive || info.amount <= 0f) return;
        // Clouds never set a shroom off, so shroom clouds do not feed each other.
        if (info.instigator is { IsAlive: true } source && source.GetComponentInParent<PoisonCloudArea>(true) is not null) return;
        TriggerShroom(info);
    }

    public void OnObjectKill() => Kill();

    void TriggerShroom(DamageInfo info)
    {
        if (!alive) return;
        int n = GetCloudCountForTrigger(info);
        for (int i = 0; i < n; i++) SpawnPoisonCloudAtUnusedPosition();
    }

    /// <summary>How many clouds this hit releases under the attacker's rule and its budget this turn.</summary>
    public int GetCloudCountForTrigger(DamageInfo info)
    {
        // An attacker that cannot be found, or whose hero type has no rule, releases one cloud per
        // hit and uses no budget.
        if (Turns is not { } turns || turns.GetHeroContainer(info.sourceTeamIndex, info.sourceHeroIndex) is not { } attacker) return 1;
        HeroTriggerRule? rule = heroTriggerRules.FirstOrDefault(r => r is not null && r.heroType == attacker.HeroType);
        if (rule is null) return 1;
        int turn = CurrentTurnIndex;
        // The tally is reset by the first counted hit of a new turn; no turn event is needed.
        if (turn != _triggerBudgetTurnIndex)
        {
            _cloudsSpawnedByAttacker.Clear();
            _triggerBudgetTurnIndex = turn;
        }
        // Packs the team into the upper 32 bits and the hero into the lower: team 1, hero 2 gives
        // 4294967298. The uint cast matters for a negative hero index, whose sign bits would
        // otherwise overwrite the team.
        long key = ((long)info.sourceTeamIndex << 32) | (uint)info.sourceHeroIndex;
        int spent = _cloudsSpawnedByAttacker.GetValueOrDefault(key);
        int left = Math.Max(1, rule.maxCloudsPerTurn) - spent;
        if (left < 1) return 0;
        // With a minimum of 2 and a limit of 3, the first hit releases 2 clouds, the second only
        // the 1 that is left, and the third none.
        int n = Math.Min(Math.Max(1, rule.minCloudsPerTrigger), left);
        _cloudsSpawnedByAttacker[key] = spent + n;
        return n;
    }

    void RefillSpawnPositions()
    {
        _unusedSpawnPositionIndices.Clear();
        int count = Math.Max(1, poisonCloudSpawnPositionCount);
        for (int i = 0; i < count; i++) _unusedSpawnPositionIndices.Add(i);
    }

    /// <summary>The world place of release index <paramref name="i"/> of <paramref name="count"/>: a golden-angle spiral on a sphere.</summary>
    public Vector3 SpawnPosition(int i, int count)
    {
        float angle = i * 2.3999631f + poisonCloudSpawnAngleOffset * 0.017453292f;
        // Spaces the heights evenly and keeps off both poles: with count 6, index 0 gives y = 1 -
        // 1/6, about 0.83, and index 5 gives about -0.83. The ring radius r then puts the point on
        // the unit sphere.
        float y = 1f - (i + 0.5f) * 2f / count;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        Vector3 dir = Vector3.Transform(new Vector3(r * MathF.Cos(angle), y, r * MathF.Sin(angle)), Transform.Rotation);
        float length = dir.Length();
        dir = length <= 0.00001f ? Vector3.Zero : dir / length;
        // The direction has been turned with the shroom's rotation, and the height offset follows
        // its own up axis, so the pattern tilts with the shroom. A negative spawn radius counts as
        // 0.
        return Transform.Position + dir * MathF.Max(0f, poisonCloudSpawnRadius) + Transform.Up * poisonCloudSpawnHeightOffset;
    }

    public PoisonCloudArea? SpawnPoisonCloudAtUnusedPosition()
    {
        if (poisonCloudPrefab is null)
        {
            Log.Warning($"{nameof(ShroomTurnEffect)} '{SceneObject.Name}': no poison cloud template is assigned.");
            return null;
        }
        int count = Math.Max(1, poisonCloudSpawnPositionCount);
        // Refills when every place has been used, or when the position count was lowered and a
        // stored index no longer fits. A raised count takes effect only at the next refill.
        if (_unusedSpawnPositionIndices.Count == 0 || _unusedSpawnPositionIndices.Any(i => i < 0 || i >= count)) RefillSpawnPositions();
        int pick = EngineRandom.Range(0, _unusedSpawnPositionIndices.Count);
        int index = _unusedSpawnPositionIndices[pick];
        // Removing the pick means no place repeats until the whole set is used up; with 6
        // positions, six clouds in a row stand in six different places.
        _unusedSpawnPositionIndices.RemoveAt(pick);
        return SpawnCloud(SpawnPosition(index, count));
    }

    PoisonCloudArea? SpawnCloud(Vector3 at)
    {
        // Kill comes here directly, without the check and warning above, so a missing template has
        // to be handled again.
        if (poisonCloudPrefab is null) return null;
        SceneObject copy = SceneObject.Instantiate(poisonCloudPrefab, at, Quaternion.Identity);
        copy.SetActive(true);
        if (copy.GetComponent<PoisonCloudArea>() is not { } cloud) return null;
        // A lifetime of at least 1 is passed because a cloud initialised with 0 would be dead at
        // birth and never tick.
        cloud.Initialize(ownerTeamIndex, ownerHeroIndex, cloudStructureDamage, cloudHeroDamage, cloudRadius, Math.Max(1, poisonCloudLifetimeTurns), affectMask, qti);
        return cloud;
    }

    protected override IEnumerator TurnEnded()
    {
        if (!initialized || !alive) yield break;
        if (remainingTurns > 0)
        {
            int before = remainingTurns;
            remainingTurns--;
            if (Indicator is not null && CounterText is not null && Camera.Main is { } main) TurnEffectSupport.FaceCamera(Indicator.Transform, main, 0.0001f);
            yield return TurnEffectSupport.ShowCountdown(Indicator, CounterText, before, remainingTurns, () => IsAlive && alive);
        }
        // The group may have fallen during the countdown display. If turns remain, the pass ends
        // here; if the count is 0, Kill returns at once and the loop below still waits for the
        // shrink already under way.
        if (!IsAlive || remainingTurns > 0) yield break;
        Kill();
        while (IsAlive && isHiding) yield return null;
    }

    public void Kill()
    {
        if (!alive) return;
        // Cleared first, so a call that comes back here while the cloud is being placed stops at
        // the check above instead of releasing another.
        alive = false;
        AttachTo(null);
        SpawnCloud(Transform.Position);
        Indicator?.SetActive(false);
        // The shrinking body must no longer be found by physics queries. It also stops being a
        // target for the opponent's tactics, which ask for an enabled collider.
        foreach (Collider c in SceneObject.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        // With no shrink time, or no active behaviour to run the routine, the object goes at once
        // and isHiding stays false, so nothing waits for it.
        if (hideScaleSeconds <= 0f || !IsActiveAndEnabled)
        {
            Destroy(SceneObject);
            return;
        }
        isHiding = true;
        StartRoutine(HideScaleAndDestroy());
    }

    IEnumerator HideScaleAndDestroy()
    {
        Vector3 start = Transform.LocalScale;
        float elapsed = 0f;
        while (elapsed < hideScaleSeconds)
        {
            float t = Math.Clamp(elapsed / hideScaleSeconds, 0f, 1f);
            // Without a curve the scale falls in a straight line: a quarter of the way through,
            // the factor is 0.75. Negative curve values are cut to 0 below, so the model never
            // turns inside out.
            float factor = hideScaleCurve is { Length: > 0 } curve ? curve.Evaluate(t) : 1f - t;
            Transform.LocalScale = start * MathF.Max(0f, factor);
            yield return null;
            // Time does not advance while the turn is paused, so the shrink holds its size and
            // resumes afterwards. Without a turn manager it counts as not paused.
            if (Turns is not { IsTurnPaused: true }) elapsed += Time.DeltaTime;
        }
        Transform.LocalScale = Vector3.Zero;
        // Cleared before Destroy, so the OnDisable that follows does not destroy the object a
        // second time.
        isHiding = false;
        Destroy(SceneObject);
    }
}
