using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Units;

/// <summary>
/// The soul links of a match: a link owner holds cells of the other side; a hit on a hero standing
/// on one of them is shared, by each living owner, with the heroes on its other linked cells. The
/// turn machine keeps one and hands hits to it while the match runs.
/// </summary>
public sealed class SoulLinks
{
    readonly Dictionary<HeroContainer, HashSet<(int Team, CastleSlotPosition Position, int Layer)>> _links = new();
    readonly Func<int, IReadOnlyList<HeroContainer?>> _heroes;

    /// <param name="heroes">The hero list of a side.</param>
    public SoulLinks(Func<int, IReadOnlyList<HeroContainer?>> heroes) => _heroes = heroes;

    /// <summary>Called with a cell that gains or loses the link mark.</summary>
    public event Action<int, CastleSlotPosition, int, bool>? OnCellMarked;

    /// <summary>The owner links the target's cell; only two living heroes of different sides.</summary>
    public void SoulLinkHeroSlot(HeroContainer owner, HeroContainer target)
    {
        if (!Living(owner) || !Living(target) || owner.TeamIndex == target.TeamIndex) return;
        if (!_links.TryGetValue(owner, out var cells))
        {
            _links[owner] = cells = new();
            owner.OnDied += Drop;
        }
        if (cells.Add((target.TeamIndex, target.SlotPosition, target.Layer))) OnCellMarked?.Invoke(target.TeamIndex, target.SlotPosition, target.Layer, true);
    }

    void Drop(HeroContainer owner)
    {
        owner.OnDied -= Drop;
        if (!_links.Remove(owner, out var cells)) return;
        foreach (var (team, position, layer) in cells) OnCellMarked?.Invoke(team, position, layer, false);
    }

    public void Clear()
    {
        foreach (HeroContainer owner in _links.Keys.ToArray()) Drop(owner);
    }

    /// <summary>Collects every (owner, target) pair for the damaged hero's cell first, then relays.</summary>
    public void PropagateSoulLinkDamage(HeroContainer damaged, DamageInfo info)
    {
        if (info.isSoulLinkDamage || !(info.amount > 0f)) return;
        var cell = (damaged.TeamIndex, damaged.SlotPosition, damaged.Layer);
        var pairs = new List<(HeroContainer Owner, HeroContainer Target)>();
        foreach (var (owner, cells) in _links)
        {
            if (!Living(owner) || !cells.Contains(cell)) continue;
            foreach (HeroContainer? hero in _heroes(damaged.TeamIndex))
            {
                if (hero is null || !Living(hero) || ReferenceEquals(hero, damaged) || ReferenceEquals(hero, owner)) continue;
                var at = (hero.TeamIndex, hero.SlotPosition, hero.Layer);
                if (at != cell && cells.Contains(at)) pairs.Add((owner, hero));
            }
        }
        foreach (var (owner, target) in pairs) owner.RelaySoulLinkDamage(target, info);
    }

    static bool Living(HeroContainer hero) => hero.IsAlive && hero.IsHeroAlive;
}
