using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Heroes;

/// <summary>An increment of a hero's stats at a level.</summary>
public class LevelUpgrade
{
    public int level = 2;
    public HeroStats add;
}

/// <summary>
/// One hero type's numbers level by level: level 1 from the balancing data is the complete base,
/// every higher level's row an increment of health, damage, accuracy, radius, projectiles and the
/// custom value; the damage shares stay those of level 1.
/// </summary>
public class HeroDefinition(BalancingDataHandler balancing)
{
    public HeroType heroType;
    public HeroStats baseStats;
    /// <summary>The highest level; the database build leaves it at 0.</summary>
    public int MaxLevel;
    public List<LevelUpgrade> upgrades = new();
    /// <summary>The balancing data's own rows of this type, not a copy.</summary>
    Dictionary<int, HeroStats>? _upgradeCache;

    public void BuildDefinition(HeroType type)
    {
        heroType = type;
        _upgradeCache = balancing.GetHeroStatsFromData((int)type);
        if (_upgradeCache is null) return;
        if (_upgradeCache.TryGetValue(1, out HeroStats first)) baseStats = first;
        foreach (LevelUpgrade upgrade in upgrades)
            _upgradeCache[upgrade.level] = _upgradeCache.TryGetValue(upgrade.level, out HeroStats row) ? row + upgrade.add : upgrade.add;
    }

    /// <summary>The row of a level, or zeros when there is none.</summary>
    public HeroStats GetUpgradeDeltaForLevel(int level)
    {
        if (_upgradeCache is not { Count: > 0 }) BuildDefinition(heroType);
        return _upgradeCache is not null && _upgradeCache.TryGetValue(level, out HeroStats row) ? row : default;
    }

    public HeroStats GetStatsAtLevel(int level)
    {
        HeroStats stats = baseStats;
        for (int l = 2; l <= level; l++) stats += GetUpgradeDeltaForLevel(l);
        stats.projectiles = Math.Max(stats.projectiles, 1);
        stats.StruktureDamage = baseStats.StruktureDamage;
        stats.HeroDamage = baseStats.HeroDamage;
        stats.DirectHeroDamage = baseStats.DirectHeroDamage;
        stats.MinRadiusDamage = baseStats.MinRadiusDamage;
        stats.ShieldDamagePerProjectile = baseStats.ShieldDamagePerProjectile;
        stats.Ultimate = GetUpgradeDeltaForLevel(level).Ultimate;
        stats.EnemeyDamageMultiplier = 0f;
        return stats;
    }
}

/// <summary>The definitions of every hero type, built once after the balancing data loaded.</summary>
public class HeroDatabase
{
    public List<HeroDefinition> heroes = new();
    Dictionary<HeroType, HeroDefinition>? _data;

    public void InitDatabase(BalancingDataHandler balancing)
    {
        foreach (HeroType type in Enum.GetValues<HeroType>())
        {
            var definition = new HeroDefinition(balancing);
            definition.BuildDefinition(type);
            heroes.Add(definition);
        }
    }

    public HeroDefinition? Get(HeroType type)
    {
        if (_data is null)
        {
            _data = new Dictionary<HeroType, HeroDefinition>();
            foreach (HeroDefinition? definition in heroes)
                if (definition is not null) _data.TryAdd(definition.heroType, definition);
        }
        return _data.GetValueOrDefault(type);
    }
}

/// <summary>A menu hero preview; effects that may only show there stay on characters below one.</summary>
public interface IHeroPreview;

/// <summary>Effects of a hero character that only the menu preview may show; elsewhere they go.</summary>
public sealed class HeroPreviewOnlyFX : Behaviour
{
    public List<SceneObject?> previewOnlyFX = new();

    protected override void Awake()
    {
        if (SceneObject.GetComponentInParent<IHeroPreview>(true) is not null) return;
        foreach (SceneObject? fx in previewOnlyFX)
        {
            if (fx is null || !fx.IsAlive) continue;
            if (!ReferenceEquals(fx, SceneObject) && IsBelow(fx.Transform, Transform))
            {
                fx.SetActive(false);
                Destroy(fx);
            }
            else
            {
                Log.Warning(SceneObject.Name + ": Preview-only FX must be child objects of this character.");
            }
        }
        previewOnlyFX.Clear();
    }

    static bool IsBelow(Transform t, Transform root)
    {
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }
}
