/*
 * Works out which heroes and spells the player owns by merging arena rewards, logins, purchases,
 * gifts and saved levels, then writes the result back. The two list builders compute afresh from
 * the save and the balancing on every call and change nothing. CheckUnlockedHeros is the writing
 * path: it handles spells first, raises newly unlocked heroes to level 1, swaps out loadout heroes
 * that are unavailable, and last fills the free places. The loadout edited here is the save's own
 * list, so changes land there directly.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.Purchases;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>What the progress has unlocked (the arena tracks, the login track, purchases, the season pass and
/// gifts), bringing the records up to it, and the loadout kept to unlocked, available heroes.</summary>
internal sealed class ProgressUnlocks(
    ProgressManager owner,
    ServiceRef<BalancingDataHandler> balancing,
    ServiceRef<IShopState> shop,
    ServiceRef<ICastleEditorSession> editorSession,
    ServiceRef<IMatchForProgression> match)
{
    BalancingDataHandler Balancing => balancing.Required;

    ProgressSave Save => owner.progressSave;

    /// <summary>The heroes the player has whatever the arena track says.</summary>
    public List<HeroType> GetHerosByProgress(bool checkSave)
    {
        // Copying InitialHero into a new list keeps the additions below out of the owner's
        // collection.
        var heroes = new List<HeroType>(owner.InitialHero);
        if (owner.GetFirstHeroUnlocked()) heroes.Add(HeroType.Archer);
        if (checkSave && owner.Section?.HeroSaves is { } saves)
            foreach (HeroSave save in saves)
                if (save.Level >= 1 && !heroes.Contains(save.HeroType)) heroes.Add(save.HeroType);
        return heroes;
    }

    /// <summary>The heroes unlocked up to arena <paramref name="playerLevel"/> (-1: the current arena), in unlock order.</summary>
    public List<HeroType> GetAllUnlockedHeroTypes(int playerLevel, bool checkSave)
    {
        ProgressSave save = Save;
        // Without PlayerInfo the arena is 0, so the arena loop runs no turn and only the other
        // sources add heroes.
        if (playerLevel == -1) playerLevel = save.PlayerInfo?.PlayerLevel ?? 0;
        var heroes = new List<HeroType>();
        void Add(HeroType hero)
        {
            if (!heroes.Contains(hero)) heroes.Add(hero);
        }
        for (int arena = 1; arena <= playerLevel; arena++)
            foreach (HeroType hero in Balancing.GetNextUnlockedHeros(arena, checkSave)) Add(hero);
        if (save.DailyLoginDay >= ProgressManager.DAILY_LOGIN_DAYS) Add(HeroType.FireMage);
        // Where no shop state is registered, the two single hero purchases are skipped rather than
        // failing.
        if (shop.Value is { } state)
        {
            if (owner.GetIAPAmountID(state.GetIAPIDbyProduct(ProductIds.MoonMaidenHero)) != 0) Add(HeroType.Tsuki);
            if (owner.GetIAPAmountID(state.GetIAPIDbyProduct(ProductIds.VampireHunterHero)) != 0) Add(HeroType.VampireHunter);
        }
        owner.AddPurchasedOfferHeroes(heroes, ProductIds.StarterPack, IAPOfferType.StarterPack);
        owner.AddPurchasedOfferHeroes(heroes, ProductIds.ElitePack, IAPOfferType.ElitePack);
        // Stored values that match no HeroType member are dropped here, so they never reach the
        // list.
        foreach (HeroType hero in save.SeasonPassUnlockedHeroes ?? [])
            if (Enum.IsDefined(hero)) Add(hero);
        foreach (HeroType hero in save.RedeemUnlockedHeroes ?? [])
            if (Enum.IsDefined(hero)) Add(hero);
        // Filtering comes last so that it covers every source above, purchases and gifts included.
        heroes.RemoveAll(h => !owner.IsHeroAvailable(h));
        return heroes;
    }

    /// <summary>
    /// Unlike the hero list, -1 has no special meaning here: the loop simply runs no turn, leaving
    /// only the saved spells when checkSave is set. Callers pass the current arena themselves.
    /// </summary>
    public List<SpellId> GetAllUnlockedSpellTypes(int playerLevel, bool checkSave)
    {
        var spells = new List<SpellId>();
        for (int arena = 1; arena <= playerLevel; arena++)
            foreach (SpellId spell in Balancing.GetNextUnlockedSpells(arena, checkSave))
                if (!spells.Contains(spell)) spells.Add(spell);
        if (checkSave && owner.Section?.SpellSaves is { } saves)
            foreach (SpellSave save in saves)
                if (save.SpellId != SpellId.None && save.Level >= 1 && !spells.Contains(save.SpellId)) spells.Add(save.SpellId);
        // Availability is applied only once the balancing is loaded; until then the list stays
        // unfiltered.
        if (Balancing.IsLoaded) spells.RemoveAll(s => !owner.IsSpellAvailable(s));
        return spells;
    }

    public bool IsHeroUnlocked(HeroType item) => GetAllUnlockedHeroTypes(CurrentArena, true).Contains(item);

    public bool IsSpellUnlocked(SpellId spellId) =>
        spellId != SpellId.None && GetAllUnlockedSpellTypes(CurrentArena, true).Contains(spellId);

    public bool IsSpellFeatureUnlocked() =>
        owner.USE_SPELL && Balancing.IsLoaded && Balancing.GetFirstAvailableSpell((int)SpellId.None) != SpellId.None
        && owner.CheckFeatureUnlock(FeatureUnlock.Spells);

    int CurrentArena => Save.PlayerInfo?.PlayerLevel ?? 0;

    public void CheckUnlockedSpells()
    {
        owner.UpdateMaxReachedArenaStep();
        // Passing false leaves out spells known only from the save, which have a level already.
        // The level 0 test makes repeated calls harmless to spells already raised.
        foreach (SpellId spell in GetAllUnlockedSpellTypes(CurrentArena, false))
            if (spell != SpellId.None && owner.GetSpellSave(spell).Level == 0) owner.SetSpellLevel(spell, 1, "arena");
    }

    /// <summary>Unlocks what the progress has reached and fills free castle cells with unlocked heroes.</summary>
    public void CheckUnlockedHeros()
    {
        CheckUnlockedSpells();
        List<HeroType> unlocked = GetAllUnlockedHeroTypes(CurrentArena, true);
        // During a full castle rebuild the unlocked list is reordered so that heroes from the
        // earlier castle return to their old rank, because the filling below takes heroes from the
        // front.
        if (editorSession.Value is { IsFullRebuild: true } && owner.CastleBeforeRebuild?.HeroSlotData is { } before)
        {
            for (int i = 0; i < before.Count; i++)
            {
                if (before[i] is not { } place || !unlocked.Remove(place.HeroType)) continue;
                // Each hero is removed before it is inserted, so none appears twice, and the index
                // is capped at the shortened list's end. With before A, B, C and unlocked C, A, D:
                // A goes to 0, giving A, C, D; B is not unlocked and is skipped; C goes to 2,
                // giving A, D, C.
                unlocked.Insert(Math.Min(i, unlocked.Count), place.HeroType);
            }
        }
        // This must run before the loadout replacement, which accepts only heroes whose level is
        // above 0 as candidates.
        foreach (HeroType hero in unlocked)
            if (owner.GetHeroSave(hero).Level == 0) owner.SetHeroLevel(hero, 1, true, "arena");
        ReplaceUnavailableLoadoutHeroes(unlocked);

        List<HeroSlotData> places = Save.HeroSlotData ??= [];
        int n = Math.Min(ProgressHeroes.MaxFilledLoadout, owner.GetCastleSlots(true).Count);
        if (places.Count >= n) return;
        // With 3 places filled, n at 5 and 8 heroes unlocked, this gives 2 turns.
        int repetitions = Math.Min(n - places.Count, unlocked.Count);
        for (int r = 0; r < repetitions; r++)
        {
            // The cast to a nullable type lets "no hero left" come back as null instead of the
            // enum's default value, which would look like a real hero.
            HeroType? next = unlocked.Cast<HeroType?>().FirstOrDefault(h => places.All(p => p.HeroType != h));
            if (next is not { } hero) continue;
            if (FindFreeHeroPlace(hero) is { } place) places.Add(place);
        }
    }

    HeroSlotData? FindFreeHeroPlace(HeroType hero)
    {
        // A running match chooses the cell itself; otherwise one is drawn at random from the free
        // cells. Null means no place was found, and the caller then adds nothing.
        if (match.Value is { } running) return running.GetHeroOnFreeSlot(hero, 0);
        List<(CastleSlotPosition Position, int Layer)> free = owner.GetCastleSlots(false);
        if (free.Count == 0) return null;
        var cell = free[EngineRandom.Range(0, free.Count)];
        return new HeroSlotData(hero, cell.Position, cell.Layer);
    }

    public void ReplaceUnavailableLoadoutHeroes(List<HeroType> unlockedHeroes)
    {
        ProgressSave save = Save;
        if (save.HeroSlotData is not { } places) return;
        var equipped = places.Select(p => p.HeroType).ToHashSet();
        // Heroes already in the loadout are left out, so a replacement cannot put the same hero in
        // twice.
        var candidates = new Queue<HeroType>(unlockedHeroes.Distinct()
            .Where(h => owner.IsHeroAvailable(h) && owner.GetHeroLevel(h) > 0 && !equipped.Contains(h)));
        for (int i = 0; i < places.Count;)
        {
            if (owner.IsHeroAvailable(places[i].HeroType))
            {
                i++;
                continue;
            }
            // Removing shifts the next place into index i, so i moves on only when a place is kept
            // or refilled.
            if (candidates.Count == 0) places.RemoveAt(i);
            else places[i++].HeroType = candidates.Dequeue();
            save.ChangeData();
        }
    }
}
