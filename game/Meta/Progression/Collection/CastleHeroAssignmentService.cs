using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Progression.Collection;

/// <summary>
/// Edits of the castle's hero line-up, the list of hero places in the progress section. Every edit marks
/// the section changed, so the next autosave writes it.
/// </summary>
/// <param name="services">The services of the world whose line-up is edited.</param>
public sealed class CastleHeroAssignmentService(ServiceRegistry services)
{
    /// <summary>The most heroes the castle takes.</summary>
    public const int MaxHeroes = 4;

    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(CastleHeroAssignmentService));

    ProgressManager? Progress => _progress.Value;

    List<HeroSlotData>? Roster => Progress?.progressSave.HeroSlotData;

    public bool IsHeroEquipped(HeroType heroType) => Roster?.Any(p => p?.HeroType == heroType) == true;

    public static int FindHeroIndex(List<HeroSlotData> heroSlots, HeroType heroType) => heroSlots.FindIndex(p => p?.HeroType == heroType);

    /// <summary>Moves a hero of the line-up onto a usable cell; a hero standing there swaps places with it.</summary>
    public bool TryAssignEquippedHero(HeroType heroType, CastleSlotPosition targetPosition, int targetLayer) =>
        Progress?.TryAssignHeroToCastleSlot(heroType, targetPosition, targetLayer) == true;

    /// <summary>The picker's path: the hero goes onto the cell, the hero it replaces takes its former cell;
    /// a hero not in the line-up joins it, pushing one out when the castle is full.</summary>
    internal bool TryAssignLegacyPopupHero(HeroType heroType, int replacedHeroType, CastleSlotPosition targetPosition, int targetLayer)
    {
        if (Progress is not { } progress || Roster is not { } slots) return false;
        int a = FindHeroIndex(slots, heroType);
        if (a < 0)
        {
            AddHeroToLegacyRoster(slots, heroType, replacedHeroType, targetPosition, targetLayer);
            progress.progressSave.ChangeData();
            return true;
        }
        HeroSlotData former = slots[a];
        slots.RemoveAt(a);
        if (replacedHeroType >= 0)
        {
            var swapped = new HeroSlotData((HeroType)replacedHeroType, former.PlacedSlot, former.PlacedLayer);
            int r = FindHeroIndex(slots, (HeroType)replacedHeroType);
            if (r >= 0)
            {
                slots.RemoveAt(r);
                if (r < a) a--;
                int at = Math.Min(r, slots.Count);
                slots.Insert(at, swapped);
                if (at <= a) a++;
            }
            else
            {
                int at = Math.Min(a, slots.Count);
                slots.Insert(at, swapped);
                a = at + 1;
            }
        }
        slots.Insert(Math.Clamp(a, 0, slots.Count), new HeroSlotData(heroType, targetPosition, targetLayer));
        progress.progressSave.ChangeData();
        return true;
    }

    public static void AddHeroToLegacyRoster(List<HeroSlotData> heroSlots, HeroType heroType, int replacedHeroType, CastleSlotPosition targetPosition, int targetLayer)
    {
        if (heroSlots.Count >= MaxHeroes)
        {
            int replaced = replacedHeroType >= 0 ? FindHeroIndex(heroSlots, (HeroType)replacedHeroType) : -1;
            heroSlots.RemoveAt(replaced >= 0 ? replaced : EngineRandom.Range(0, heroSlots.Count));
        }
        heroSlots.Add(new HeroSlotData(heroType, targetPosition, targetLayer));
    }

    /// <summary>The collection screen's equip on place <paramref name="placeIndex"/>: a castle with room
    /// takes the hero on a free cell, a full one swaps it with the place's hero on the same cell.</summary>
    public bool EquipFromCollection(HeroType heroType, int placeIndex)
    {
        if (Progress is not { } progress) return false;
        List<HeroSlotData> slots = Roster ?? (progress.progressSave.HeroSlotData = []);
        int limit = Math.Min(progress.GetCastleSlots(true).Count, MaxHeroes);
        if (slots.Count < limit)
        {
            List<(CastleSlotPosition Position, int Layer)> free = progress.GetCastleSlots(false);
            if (free.Count == 0) return false;
            (CastleSlotPosition position, int layer) = free[EngineRandom.Range(0, free.Count)];
            slots.Add(new HeroSlotData(heroType, position, layer));
        }
        else
        {
            if (placeIndex < 0 || placeIndex >= slots.Count || slots[placeIndex] is not { } place) return false;
            slots[placeIndex] = new HeroSlotData(heroType, place.PlacedSlot, place.PlacedLayer);
        }
        progress.progressSave.ChangeData();
        return true;
    }

    public bool Unequip(HeroType heroType)
    {
        if (Progress is not { } progress || Roster is not { } slots) return false;
        int index = FindHeroIndex(slots, heroType);
        if (index < 0) return false;
        slots.RemoveAt(index);
        progress.progressSave.ChangeData();
        return true;
    }
}
