using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Battle.Combat.Units;

/// <summary>
/// A hero's passive: while it lives, the blocks of its cell (or of its castle within a radius of a
/// point) carry the hero's custom value as a factor on their hit points. It follows the hero to
/// another cell, leaves at its death (unless told to stay) and passes to its revived form.
/// </summary>
public sealed class HeroSlotHealthBuff : Behaviour
{
    [Needs] readonly ServiceRef<CastleSpawnManager> m_CastleSpawnManager = default;

    public bool removeBuffOnHeroDeath = true;
    public bool useRadius;
    public Transform? radiusCenter;
    public float radius = 5f;
    [NoClone] HeroContainer? hero;
    [NoClone] Dictionary<CollapseGroup, HashSet<ChunkHealth>> affectedChunks = new();
    float appliedMultiplier = 1f;
    bool battleReady;
    bool keepBuffAfterDeath;

    public float AppliedMultiplier => appliedMultiplier;

    protected override void Awake()
    {
        hero = GetComponent<HeroContainer>();
        if (hero is null) return;
        hero.OnDied += HandleDied;
        hero.OnBattlePositionChanged += HandleMoved;
        hero.OnRevived += HandleRevived;
    }

    protected override void OnEnable() => OWKEventManager.StartListening(EventName.GameReady, ApplyBuff);

    protected override void OnDisable() => OWKEventManager.StopListening(EventName.GameReady, ApplyBuff);

    protected override void OnDestroy()
    {
        OWKEventManager.StopListening(EventName.GameReady, ApplyBuff);
        if (hero is not null)
        {
            hero.OnDied -= HandleDied;
            hero.OnBattlePositionChanged -= HandleMoved;
            hero.OnRevived -= HandleRevived;
        }
        if (!keepBuffAfterDeath) RemoveBuff();
    }

    public void ApplyBuff()
    {
        if (hero is null || !hero.IsAlive || !hero.IsHeroAlive || hero.Definition is null) return;
        battleReady = true;
        float multiplier = hero.CurrentStats.CustomValue;
        if (!(multiplier > 0f) || !float.IsFinite(multiplier))
        {
            Log.Warning("HeroSlotHealthBuff requires a positive, finite CustomValue multiplier.");
            return;
        }
        var next = new Dictionary<CollapseGroup, HashSet<ChunkHealth>>();
        if (m_CastleSpawnManager.Value?.GetCastleContainerObject(hero.TeamIndex) is { } castle)
        {
            if (!useRadius)
            {
                if (castle.GetGroup(hero.SlotPosition, hero.Layer) is { IsCollapsed: false } group)
                    foreach (ChunkHealth chunk in group.SceneObject.GetComponentsInChildren<ChunkHealth>(true))
                        if (ReferenceEquals(chunk.group, group)) Add(next, group, chunk);
            }
            else if (radiusCenter is null)
            {
                Log.Warning("HeroSlotHealthBuff requires a radius center when Use Radius is enabled.");
            }
            else
            {
                float r = MathF.Max(0f, radius);
                foreach (ChunkHealth chunk in castle.SceneObject.GetComponentsInChildren<ChunkHealth>(true))
                {
                    if (chunk.IsBrokenOff || !(chunk.CurrentHp > 0f) || chunk.group is not { IsCollapsed: false } g || g.TeamIndex != hero.TeamIndex) continue;
                    if (System.Numerics.Vector3.Distance(chunk.Transform.Position, radiusCenter.Position) <= r) Add(next, g, chunk);
                }
            }
        }
        UpdateAffectedChunks(next, multiplier);
    }

    static void Add(Dictionary<CollapseGroup, HashSet<ChunkHealth>> sets, CollapseGroup group, ChunkHealth chunk)
    {
        if (!sets.TryGetValue(group, out HashSet<ChunkHealth>? set)) sets[group] = set = new HashSet<ChunkHealth>();
        set.Add(chunk);
    }

    void UpdateAffectedChunks(Dictionary<CollapseGroup, HashSet<ChunkHealth>> next, float multiplier)
    {
        var changed = new List<(CollapseGroup Group, float Before)>();
        foreach (CollapseGroup group in affectedChunks.Keys.Concat(next.Keys).Distinct().ToArray())
        {
            if (!group.IsAlive) continue;
            float before = group.CurrentHp;
            if (group.UpdateChunkHealthMultiplier(affectedChunks.GetValueOrDefault(group), appliedMultiplier, next.GetValueOrDefault(group), multiplier))
                changed.Add((group, before));
        }
        affectedChunks = next;
        appliedMultiplier = multiplier;
        foreach (var (group, before) in changed) group.NotifyChunkHealthMultiplierChanged(before);
    }

    public void RemoveBuff()
    {
        if (affectedChunks.Values.Any(s => s.Count > 0)) UpdateAffectedChunks(new Dictionary<CollapseGroup, HashSet<ChunkHealth>>(), 1f);
    }

    void HandleDied(HeroContainer _)
    {
        if (removeBuffOnHeroDeath) RemoveBuff();
        else keepBuffAfterDeath = true;
    }

    void HandleMoved(HeroContainer _)
    {
        if (battleReady) ApplyBuff();
    }

    void HandleRevived(HeroContainer previousLife)
    {
        previousLife.GetComponent<HeroSlotHealthBuff>()?.RemoveBuff();
        keepBuffAfterDeath = false;
        ApplyBuff();
    }
}
