using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Meta.Progression.Progress;

// Heroes and spells: records and levels, granted heroes, the loadout and the summaries (kept by
// ProgressHeroes); what the progress has unlocked (ProgressUnlocks).
public sealed partial class ProgressManager
{
    [NoClone] ProgressHeroes? _heroes;
    [NoClone] ProgressUnlocks? _unlocks;

    ProgressHeroes Heroes => _heroes ??= new ProgressHeroes(this, _balancing, _itemFactory, _analytics, _data);

    ProgressUnlocks Unlocks => _unlocks ??= new ProgressUnlocks(this, _balancing, _shop, _editorSession, _match);

    /// <summary>Changes whenever a hero becomes unlocked or locked; memory only.</summary>
    public int HeroUnlockRevision => Heroes.HeroUnlockRevision;

    internal bool IsHeroAvailable(HeroType hero) => Heroes.IsHeroAvailable(hero);

    internal bool IsSpellAvailable(SpellId spell) => Heroes.IsSpellAvailable(spell);

    /// <summary>The castle as it stood when a full rebuild began, while one runs.</summary>
    internal ProgressSave? CastleBeforeRebuild => CastleRebuild.Origin;

    // ---- records and levels ---------------------------------------------------------------------

    /// <summary>The hero's first record, appended with level 0 when it has none (not stored when "HS" is absent).</summary>
    public HeroSave GetHeroSave(HeroType heroType) => Heroes.GetHeroSave(heroType);

    public SpellSave GetSpellSave(SpellId spellId) => Heroes.GetSpellSave(spellId);

    /// <summary>The hero's record as the save holds it, null when it has none; unlike <see cref="GetHeroSave"/> it makes nothing.</summary>
    public HeroSave? FindHeroSave(HeroType heroType) => Heroes.FindHeroSave(heroType);

    /// <summary>The spell's record as the save holds it, null when it has none; unlike <see cref="GetSpellSave"/> it makes nothing.</summary>
    public SpellSave? FindSpellSave(SpellId spellId) => Heroes.FindSpellSave(spellId);

    public int GetHeroLevel(HeroType type) => Heroes.GetHeroLevel(type);

    public int GetHeroCardAmountLevel(HeroType type) => FindHeroSave(type)?.CollectedCards ?? 0;

    public int GetSpellCardAmountLevel(SpellId spellId) => FindSpellSave(spellId)?.CollectedCards ?? 0;

    public bool IsHeroUnlockedInSave(HeroType heroType) =>
        Section?.HeroSaves?.Any(h => h.HeroType == heroType && h.Level > 0) == true;

    public List<HeroSave> GetHeroSavesData() => Heroes.GetHeroSavesData();

    public List<HeroSave> GetAvailableHeros() => Heroes.GetAvailableHeros();

    public float GetAvgHeroLevel() => Heroes.GetAvgHeroLevel();

    internal void SetHeroLevel(HeroType heroType, int level, bool createHeroBoostOffer, string source) =>
        Heroes.SetHeroLevel(heroType, level, createHeroBoostOffer, source);

    internal void SetSpellLevel(SpellId spellId, int level, string source) => Heroes.SetSpellLevel(spellId, level, source);

    /// <summary>Adds the batch's hero cards, then its spell cards, to their records, each reported as an incoming
    /// transaction when <paramref name="analytics"/> is given.</summary>
    internal void AddRewardCards(RewardSet set, IProgressionAnalytics? analytics, string placement)
    {
        foreach (HeroReward hero in set.heroes)
        {
            GetHeroSave(hero.HeroType).CollectedCards += hero.Amount;
            analytics?.SendItemHeroCardTransaction(hero.HeroType, hero.Amount, true, placement, "");
        }
        foreach (SpellReward spell in set.spells)
        {
            GetSpellSave(spell.SpellId).CollectedCards += spell.Amount;
            analytics?.SendItemSpellCardTransaction(spell.SpellId, spell.Amount, true, placement, "");
        }
    }

    // ---- unlocks --------------------------------------------------------------------------------

    /// <summary>The heroes the player has whatever the arena track says.</summary>
    public List<HeroType> GetHerosByProgress(bool checkSave) => Unlocks.GetHerosByProgress(checkSave);

    /// <summary>The heroes unlocked up to arena <paramref name="playerLevel"/> (-1: the current arena), in unlock order.</summary>
    public List<HeroType> GetAllUnlockedHeroTypes(int playerLevel, bool checkSave) => Unlocks.GetAllUnlockedHeroTypes(playerLevel, checkSave);

    public List<SpellId> GetAllUnlockedSpellTypes(int playerLevel, bool checkSave) => Unlocks.GetAllUnlockedSpellTypes(playerLevel, checkSave);

    public bool IsHeroUnlocked(HeroType item) => Unlocks.IsHeroUnlocked(item);

    public bool IsSpellUnlocked(SpellId spellId) => Unlocks.IsSpellUnlocked(spellId);

    public bool IsSpellFeatureUnlocked() => Unlocks.IsSpellFeatureUnlocked();

    public bool HasSeasonPassHero(HeroType hero) => Section?.SeasonPassUnlockedHeroes?.Contains(hero) == true;

    public bool HasRedeemHero(HeroType hero) => Section?.RedeemUnlockedHeroes?.Contains(hero) == true;

    internal void CheckUnlockedSpells() => Unlocks.CheckUnlockedSpells();

    /// <summary>Unlocks what the progress has reached and fills free castle cells with unlocked heroes.</summary>
    internal void CheckUnlockedHeros() => Unlocks.CheckUnlockedHeros();

    internal void ReplaceUnavailableLoadoutHeroes(List<HeroType> unlockedHeroes) => Unlocks.ReplaceUnavailableLoadoutHeroes(unlockedHeroes);

    /// <summary>Unlocks a hero from a gift; false when it was unlocked already.</summary>
    internal bool UnlockRedeemHero(HeroType hero) => Heroes.UnlockRedeemHero(hero);

    /// <summary>Unlocks a premium hero of the season pass; false when it was granted before.</summary>
    internal bool UnlockSeasonPassHero(HeroType hero) => Heroes.UnlockSeasonPassHero(hero);

    /// <summary>True when the player has the hero already: unlocked by any source, at level 1 or more.</summary>
    public bool OwnsHero(HeroType hero) => Heroes.OwnsHero(hero);

    // ---- loadout --------------------------------------------------------------------------------

    /// <summary>The equipped spells, in which spells that are not available show as None.</summary>
    public ListView<SpellId> GetEquippedSpells() => new(Heroes.GetEquippedSpells());

    /// <summary>Stores the loadout; a spell shown as None because it is not available keeps its position.</summary>
    internal void SetEquippedSpells(List<SpellId>? spells) => Heroes.SetEquippedSpells(spells);

    internal void ResetHeroSelection() => progressSave.HeroSlotData = [];

    internal void ResetSpellSave() => Heroes.ResetSpellSave();

    public bool HasHeroEquiped(HeroType herotype) => progressSave.HeroSlotData?.Any(p => p.HeroType == herotype) == true;

    // ---- upgrades and summaries -----------------------------------------------------------------

    /// <summary>Unlocked, available heroes below the highest level whose next upgrade has a price row and can be paid now.</summary>
    public List<HeroSave> GetUpgradableHeros() => Heroes.GetUpgradableHeros();

    public List<SpellSave> GetUpgradeableSpells() => Heroes.GetUpgradeableSpells();

    public int GetHeroUpgradeAmount() => GetUpgradableHeros().Count;

    public int GetSpellUpgradeAmount() => GetUpgradeableSpells().Count;

    public List<CardInfo> GetHeroSummary() => Heroes.GetHeroSummary();

    public bool HasAnyUltiLevelReached() => GetHerosWithunlockedUlti().Count > 0;

    public List<HeroType> GetHerosWithunlockedUlti() => Heroes.GetHerosWithunlockedUlti();
}
