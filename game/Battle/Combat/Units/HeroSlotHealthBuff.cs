/*
 * Keeps a set of castle blocks multiplied by the hero's custom value and moves that set as the
 * hero's situation changes. The GameReady event triggers the first ApplyBuff; later moves and
 * revivals call it again. Each run gathers the blocks that should carry the factor now, and
 * UpdateAffectedChunks exchanges them for the remembered ones in _affectedChunks, using
 * _appliedMultiplier to know what was applied before. RemoveBuff is the same exchange with an
 * empty set and factor 1.
 */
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
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    public bool removeBuffOnHeroDeath = true;
    public bool useRadius;
    public Transform? radiusCenter;
    public float radius = 5f;
    [NoClone] HeroContainer? _hero;
    [NoClone] Dictionary<CollapseGroup, HashSet<ChunkHealth>> _affectedChunks = new();
    float _appliedMultiplier = 1f;
    bool _battleReady;
    bool _keepBuffAfterDeath;

    public float AppliedMultiplier => _appliedMultiplier;

    protected override void Awake()
    {
        _hero = GetComponent<HeroContainer>();
        if (_hero is null) return;
        _hero.OnDied += HandleDied;
        _hero.OnBattlePositionChanged += HandleMoved;
        _hero.OnRevived += HandleRevived;
    }

    protected override void OnEnable() => OWKEventManager.StartListening(EventName.GameReady, ApplyBuff);

    protected override void OnDisable() => OWKEventManager.StopListening(EventName.GameReady, ApplyBuff);

    protected override void OnDestroy()
    {
        OWKEventManager.StopListening(EventName.GameReady, ApplyBuff);
        if (_hero is not null)
        {
            _hero.OnDied -= HandleDied;
            _hero.OnBattlePositionChanged -= HandleMoved;
            _hero.OnRevived -= HandleRevived;
        }
        // A bonus kept at the hero's death also outlives this component, so it is not taken off
        // when the body is destroyed.
        if (!_keepBuffAfterDeath) RemoveBuff();
    }

    public void ApplyBuff()
    {
        if (_hero is null || !_hero.IsAlive || !_hero.IsHeroAlive || _hero.Definition is null) return;
        // From here on a move reapplies the bonus; before GameReady, HandleMoved does nothing.
        _battleReady = true;
        float multiplier = _hero.CurrentStats.CustomValue;
        // The negated test catches NaN as well as zero and negatives, and IsFinite catches
        // infinity, which would pass it. The bonus already applied then stays untouched.
        if (!(multiplier > 0f) || !float.IsFinite(multiplier))
        {
            Log.Warning("HeroSlotHealthBuff requires a positive, finite CustomValue multiplier.");
            return;
        }
        var next = new Dictionary<CollapseGroup, HashSet<ChunkHealth>>();
        if (_castleSpawnManager.Value?.GetCastleContainerObject(_hero.TeamIndex) is { } castle)
        {
            if (!useRadius)
            {
                // A missing or collapsed cell leaves the new set empty, so the exchange below only
                // takes the factor off the old blocks.
                if (castle.GetGroup(_hero.SlotPosition, _hero.Layer) is { IsCollapsed: false } group)
                    foreach (ChunkHealth chunk in group.SceneObject.GetComponentsInChildren<ChunkHealth>(true))
                        if (ReferenceEquals(chunk.group, group)) Add(next, group, chunk);
            }
            else if (radiusCenter is null)
            {
                Log.Warning("HeroSlotHealthBuff requires a radius center when Use Radius is enabled.");
            }
            else
            {
                // A negative radius counts as zero. The distance test is inclusive, so a block
                // exactly at the radius is taken.
                float r = MathF.Max(0f, radius);
                foreach (ChunkHealth chunk in castle.SceneObject.GetComponentsInChildren<ChunkHealth>(true))
                {
                    if (chunk.IsBrokenOff || !(chunk.CurrentHp > 0f) || chunk.group is not { IsCollapsed: false } g || g.TeamIndex != _hero.TeamIndex) continue;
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
        // Covers old and new groups together, so a cell the hero has left is visited too: moving
        // from A to B hands A its old blocks and no new ones, and B the reverse.
        foreach (CollapseGroup group in _affectedChunks.Keys.Concat(next.Keys).Distinct().ToArray())
        {
            if (!group.IsAlive) continue;
            float before = group.CurrentHp;
            if (group.UpdateChunkHealthMultiplier(_affectedChunks.GetValueOrDefault(group), _appliedMultiplier, next.GetValueOrDefault(group), multiplier))
                changed.Add((group, before));
        }
        // Stored before the notifications, so a listener that leads back into this component finds
        // the new state and not the replaced one.
        _affectedChunks = next;
        _appliedMultiplier = multiplier;
        foreach (var (group, before) in changed) group.NotifyChunkHealthMultiplierChanged(before);
    }

    public void RemoveBuff()
    {
        // A second call finds no blocks and does nothing, so death followed by destruction removes
        // the factor only once.
        if (_affectedChunks.Values.Any(s => s.Count > 0)) UpdateAffectedChunks(new Dictionary<CollapseGroup, HashSet<ChunkHealth>>(), 1f);
    }

    void HandleDied(HeroContainer _)
    {
        if (removeBuffOnHeroDeath) RemoveBuff();
        else _keepBuffAfterDeath = true;
    }

    void HandleMoved(HeroContainer _)
    {
        if (_battleReady) ApplyBuff();
    }

    void HandleRevived(HeroContainer previousLife)
    {
        // If the bonus was kept at death, the previous life still holds it; it is taken off before
        // the new unit applies its own, or blocks under both would be multiplied twice.
        previousLife.GetComponent<HeroSlotHealthBuff>()?.RemoveBuff();
        _keepBuffAfterDeath = false;
        ApplyBuff();
    }
}
