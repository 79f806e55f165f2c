/*
 * Draws the game's icons, portraits and crosshairs in code and hands them out by enum value, id or
 * seed. Awake registers one instance with the world, keeps it across scene loads and runs
 * FillCatalogue if there are no hero sets yet; the lookups then read the arrays it left. The steps
 * of FillCatalogue feed one another, from rarity colours to hero sets to portraits, so their order
 * matters. Facts about the player come through PlayerLookups, and where one is absent the code
 * assumes no locked heroes, no owned heroes and zero stock. Spell icons arrive separately through
 * SetSpellIcon.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using static Bastionfray.Game.Core.Catalogue.CatalogueArt;

namespace Bastionfray.Game.Core.Catalogue;

/// <summary>
/// The catalogue of presentation assets: a <see cref="HeroSet"/> per hero type, player portraits,
/// item, chest, stat, rank, builder, spell and daily reward icons, rarity colours and the bot names.
/// One instance survives scene loads; a second one destroys itself.
/// </summary>
public sealed class ItemFactory : Behaviour
{
    public const int PortraitSize = 128;
    public const int SmallPortraitSize = 64;
    public const int CrosshairSize = 128;
    public const int IconSize = 64;
    public const int BuilderCount = 4;
    public const int EditLevelCount = 5;
    /// <summary>
    /// Also the offset of the hero portraits: ids 1 to 6 are free and the first hero has id 7.
    /// FillCatalogue needs a label for each free portrait, so raising this means extending
    /// freeLabels too.
    /// </summary>
    public const int FreePortraitCount = 6;

    public HeroSet[] heroSets = [];
    public RarityColors[] rarityColors = [];
    public SpellRarityColors[] spellRarityColors = [];
    /// <summary>
    /// Indexed by the numeric value of LigaRank, like the other icon arrays that are read through
    /// an enum cast.
    /// </summary>
    public Sprite[] RankImages = [];
    /// <summary>
    /// Position defines identity: the portrait at index i has id i + 1, so inserting or reordering
    /// entries changes what an existing id shows.
    /// </summary>
    public PlayerPortraitSet[] PlayerPortraitSets = [];
    public Sprite[] StatIcons = [];
    public Sprite[] SpellStatIcons = [];
    public Sprite[] itemIcons = [];
    public Sprite[] lootboxIcons = [];
    public Color EnoughRessourceColor = Color.White;
    public Color NotEnoughRessourceColor = Color.FromBytes(235, 64, 52);
    public Sprite[] EditLevelSlotIcon = [];
    public Sprite[] DailyLoginRewardSprite = [];
    public Sprite[] BuilderIcon = [];
    public Sprite? FeatureUnlockIcon;
    /// <summary>
    /// Stays empty when the names file is missing or unreadable.
    /// </summary>
    string[] _nameListList = [];
    /// <summary>
    /// Not touched by FillCatalogue; entries come and go only through SetSpellIcon.
    /// </summary>
    [NoClone] readonly Dictionary<SpellId, Sprite> _spellIcons = new();

    /// <summary>What the run's world lets the catalogue ask of the player's progress; the progression registers it.</summary>
    public sealed class PlayerLookups
    {
        /// <summary>Heroes taken out of the game for everybody; their portraits are never offered.</summary>
        public Func<IReadOnlyCollection<HeroType>?>? OverallLockedHeros { get; set; }

        /// <summary>The heroes the player has, for portrait unlocks when the caller names none.</summary>
        public Func<IReadOnlyCollection<HeroType>?>? AvailableHeroes { get; set; }

        /// <summary>The player's stock of an item; none (0) without an inventory.</summary>
        public Func<InventoryItemType, int>? InventoryStock { get; set; }
    }

    [Needs] readonly ServiceRef<PlayerLookups> _playerLookups = default;
    [Needs] readonly ServiceRef<ItemFactory> _registered = default;

    /// <summary>
    /// Looks in the services of the current world, where Awake puts the instance, so it finds
    /// nothing before that Awake has run.
    /// </summary>
    public static ItemFactory? Instance => World.Current.Services.Get<ItemFactory>();

    /// <summary>
    /// These three give null both when no lookups are registered and when the single delegate is
    /// unset, so callers need only one null check.
    /// </summary>
    Func<IReadOnlyCollection<HeroType>?>? OverallLockedHeros => _playerLookups.Value?.OverallLockedHeros;
    Func<IReadOnlyCollection<HeroType>?>? AvailableHeroes => _playerLookups.Value?.AvailableHeroes;
    Func<InventoryItemType, int>? InventoryStock => _playerLookups.Value?.InventoryStock;

    public IReadOnlyList<string> BotNames => _nameListList;

    protected override void Awake()
    {
        // Has to come before the registration below, or a second instance would replace the first
        // one and then outlive the scene beside it.
        if (_registered.Value is { } other && !ReferenceEquals(other, this))
        {
            Destroy(SceneObject);
            return;
        }
        World.Services.Set(this);
        SceneObject.DontDestroyOnLoad();
        // A catalogue that already has hero sets is kept as it is, which also means that none of
        // the other arrays are filled here.
        if (heroSets.Length == 0) FillCatalogue(Content.LoadText);
    }

    /// <summary>The registered instance while the game runs, else the first one in the scene.</summary>
    public static ItemFactory? GetFactorySafe() =>
        Application.IsPlaying && Instance is { } registered ? registered : SceneObject.FindFirstObjectByType<ItemFactory>(includeInactive: true);

    // ---- the catalogue's data ---------------------------------------------------------------

    internal void FillCatalogue(Func<string, string?> loadText)
    {
        // Assigned first because the spell colours are derived from it and RarityColor reads it
        // from the parallel hero drawing below. Common stays at index 0, which is the fallback
        // colour for a rarity without an entry.
        rarityColors =
        [
            new() { heroRarity = HeroRarity.Common, color = Color.FromBytes(158, 166, 178) },
            new() { heroRarity = HeroRarity.Uncommon, color = Color.FromBytes(88, 190, 92) },
            new() { heroRarity = HeroRarity.Rare, color = Color.FromBytes(64, 140, 230) },
            new() { heroRarity = HeroRarity.Epic, color = Color.FromBytes(166, 86, 222) },
            new() { heroRarity = HeroRarity.Legendary, color = Color.FromBytes(246, 168, 40) },
            new() { heroRarity = HeroRarity.Builder, color = Color.FromBytes(170, 120, 72) },
        ];
        // The cast works because both enums give Common to Legendary the values 0 to 4. Builder is
        // 5 and has no spell counterpart, so it is left out.
        spellRarityColors = rarityColors.Where(r => r.heroRarity != HeroRarity.Builder)
            .Select(r => new SpellRarityColors { spellRarity = (SpellRarity)(int)r.heroRarity, color = r.color }).ToArray();

        // The workers only read this table. A hero that is absent from it becomes Common, so an
        // empty table still gives a full set of heroes.
        Dictionary<HeroType, HeroRarity> rarities = CatalogueContent.LoadHeroRarities(loadText);
        // Each hero's art is drawn on its own worker: drawing is pure and the pixels stay on the CPU
        // until a frame draws them, and the first match of a run waits for all of it.
        heroSets = Enum.GetValues<HeroType>().AsParallel().AsOrdered().Select(hero =>
        {
            HeroRarity rarity = rarities.GetValueOrDefault(hero, HeroRarity.Common);
            Color frame = RarityColor(rarity);
            Color own = HeroColor(hero);
            return new HeroSet
            {
                heroType = hero,
                heroRarity = rarity,
                HeroSprite = HeroPortrait(hero, frame, PortraitSize),
                HeroSpriteSmall = HeroPortrait(hero, frame, SmallPortraitSize),
                CrossHairWS = Crosshair(own, CrosshairSize, "CrossHair_" + hero),
                UltimateCrossHair = UltimateCrosshair(own, CrosshairSize, "UltimateCrossHair_" + hero),
                BuffSprite = Icon("+", own, Shape.Circle, IconSize, "Buff_" + hero),
            };
        }).ToArray();

        var portraits = new List<PlayerPortraitSet>();
        string[] freeLabels = ["A", "B", "C", "D", "E", "F"];
        // The colours are borrowed from the hero palette at steps of five: i = 0 takes hero value
        // 2, i = 1 takes 7, and i = 5 takes 27.
        for (int i = 0; i < FreePortraitCount; i++)
            portraits.Add(new PlayerPortraitSet
            {
                Image = Icon(freeLabels[i], HeroColor((HeroType)(i * 5 + 2)), Shape.Shield, PortraitSize, "Portrait_Free" + (i + 1)),
                portraitUnlockType = PortraitUnlockType.Free,
            });
        // Follows the free portraits and reuses each hero's large sprite instead of drawing it
        // again. CustomTypeID carries the hero that the unlock and lock checks compare against.
        foreach (HeroSet set in heroSets)
            portraits.Add(new PlayerPortraitSet { Image = set.HeroSprite, portraitUnlockType = PortraitUnlockType.HeroUnlock, CustomTypeID = (int)set.heroType });
        PlayerPortraitSets = portraits.ToArray();

        // The order must match the InventoryItemType values, because GetItemIcons indexes by them.
        // The daily login row below also picks these four by position.
        itemIcons =
        [
            Icon("C", Color.FromBytes(247, 200, 48), Shape.Circle, IconSize, "Item_Coins"),
            Icon("B", Color.FromBytes(196, 104, 66), Shape.Square, IconSize, "Item_BuildMaterials"),
            Icon("G", Color.FromBytes(84, 220, 140), Shape.Diamond, IconSize, "Item_Gems"),
            Icon("W", Color.FromBytes(150, 96, 230), Shape.Hexagon, IconSize, "Item_WildCards"),
        ];
        // GetLootboxIcons indexes by enum value while this array follows the order of the values,
        // so the two agree only if LootboxType counts up from 0 without gaps. The same holds for
        // the stat and rank arrays below.
        lootboxIcons = Enum.GetValues<LootboxType>().Select(type => Icon(ChestLabel(type), ChestColor(type), Shape.Square, IconSize, "Chest_" + type)).ToArray();
        StatIcons = Enum.GetValues<HeroStatType>().Select(stat => Icon(stat.ToString()[..1], StatColor((int)stat), Shape.Circle, IconSize, "Stat_" + stat)).ToArray();
        // The offset of 5 continues after the five hero stats, so spell stats get palette indexes
        // 5 to 9 and don't repeat the arguments used for 0 to 4.
        SpellStatIcons = Enum.GetValues<SpellStatType>().Select(stat => Icon(stat.ToString()[..1], StatColor((int)stat + 5), Shape.Hexagon, IconSize, "SpellStat_" + stat)).ToArray();
        // GrandMaster is written out as GM because a lone G would read the same as Gold.
        RankImages = Enum.GetValues<LigaRank>().Select(rank => Icon(rank == LigaRank.GrandMaster ? "GM" : rank.ToString()[..1], RankColor(rank), Shape.Shield, IconSize, "Rank_" + rank)).ToArray();
        FeatureUnlockIcon = Icon("!", Color.FromBytes(255, 150, 60), Shape.Star, IconSize, "FeatureUnlock");
        BuilderIcon = Enumerable.Range(0, BuilderCount).Select(i => Icon((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Color.FromBytes(230, 150, 40), Shape.Star, IconSize, "Builder_" + i)).ToArray();
        EditLevelSlotIcon = Enumerable.Range(0, EditLevelCount).Select(i => Icon((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Color.FromBytes(120, 132, 150), Shape.Hexagon, IconSize, "EditLevel_" + i)).ToArray();
        // Needs itemIcons to be filled already. Reward types 0 to 3 show the item icons, and type
        // 4 is the hero reward.
        DailyLoginRewardSprite =
        [
            itemIcons[0], itemIcons[1], itemIcons[2], itemIcons[3],
            Icon("H", Color.FromBytes(236, 92, 140), Shape.Star, IconSize, "DailyLogin_HeroReward"),
        ];
        _nameListList = CatalogueContent.LoadBotNames(loadText);
    }

    /// <summary>
    /// Used during the fill. Unlike GetColorByHeroType, a rarity without an entry gives white here,
    /// not the first colour.
    /// </summary>
    Color RarityColor(HeroRarity rarity) => rarityColors.FirstOrDefault(r => r.heroRarity == rarity)?.color ?? Color.White;

    /// <summary>
    /// The premium chests need a digit, since their first letter is the same. Silver and Saphire
    /// both come out as S and are told apart by colour.
    /// </summary>
    static string ChestLabel(LootboxType type) => type switch
    {
        LootboxType.None => "",
        LootboxType.Premium1 => "P1",
        LootboxType.Premium2 => "P2",
        LootboxType.Premium3 => "P3",
        _ => type.ToString()[..1],
    };

    static Color ChestColor(LootboxType type) => type switch
    {
        LootboxType.Bronze => Color.FromBytes(196, 128, 72),
        LootboxType.Silver => Color.FromBytes(192, 200, 212),
        LootboxType.Gold => Color.FromBytes(247, 200, 48),
        LootboxType.Premium1 => Color.FromBytes(166, 86, 222),
        LootboxType.Premium2 => Color.FromBytes(246, 140, 40),
        LootboxType.Premium3 => Color.FromBytes(230, 60, 90),
        LootboxType.Saphire => Color.FromBytes(50, 100, 220),
        LootboxType.Malachit => Color.FromBytes(30, 160, 110),
        LootboxType.Crystal => Color.FromBytes(140, 230, 240),
        _ => Color.FromBytes(90, 90, 100),
    };

    /// <summary>
    /// GrandMaster has no case of its own and takes the last colour, as would any rank added later.
    /// </summary>
    static Color RankColor(LigaRank rank) => rank switch
    {
        LigaRank.Bronze => Color.FromBytes(196, 128, 72),
        LigaRank.Silver => Color.FromBytes(192, 200, 212),
        LigaRank.Gold => Color.FromBytes(247, 200, 48),
        LigaRank.Diamond => Color.FromBytes(110, 210, 240),
        LigaRank.Master => Color.FromBytes(166, 86, 222),
        _ => Color.FromBytes(230, 60, 90),
    };

    /// <summary>
    /// Spreads the stats over the hero palette: index 0 asks for hero value 1, index 1 for 4, and
    /// index 9, the last spell stat, for 28.
    /// </summary>
    static Color StatColor(int index) => HeroColor((HeroType)(index * 3 + 1));

    // ---- heroes and colours -----------------------------------------------------------------

    public HeroSet? GetHeroSet(HeroType heroType) => heroSets.FirstOrDefault(s => s is not null && s.heroType == heroType);

    /// <summary>The colour of the hero's rarity: white without colours, the first colour for a rarity without an entry.</summary>
    public Color GetColorByHeroType(HeroType heroType)
    {
        if (rarityColors is null || rarityColors.Length == 0) return Color.White;
        // A hero without a set counts as Common. This takes the last matching set where GetHeroSet
        // takes the first, so the two agree only while each type has a single set.
        HeroRarity rarity = heroSets.LastOrDefault(s => s is not null && s.heroType == heroType)?.heroRarity ?? HeroRarity.Common;
        return (rarityColors.FirstOrDefault(r => r.heroRarity == rarity) ?? rarityColors[0]).color;
    }

    /// <summary>
    /// Follows the same fallbacks as GetColorByHeroType: white without any colours, the first
    /// colour for a rarity that has no entry.
    /// </summary>
    public Color GetColorBySpellRarity(SpellRarity spellRarity)
    {
        if (spellRarityColors is null || spellRarityColors.Length == 0) return Color.White;
        return (spellRarityColors.FirstOrDefault(r => r.spellRarity == spellRarity) ?? spellRarityColors[0]).color;
    }

    // ---- icons ------------------------------------------------------------------------------

    public Sprite GetBuilderIcon(int builderID) => BuilderIcon[builderID];
    public Sprite GetRankImage(LigaRank rank) => RankImages[(int)rank];
    public Sprite GetStatTypeIcon(HeroStatType type) => StatIcons[(int)type];
    public Sprite GetSpellStatTypeIcon(SpellStatType type) => SpellStatIcons[(int)type];
    public Sprite GetItemIcons(InventoryItemType type) => itemIcons[(int)type];
    public Sprite GetLootboxIcons(LootboxType type) => lootboxIcons[(int)type];
    public Sprite GetDailyLoginRewardIcon(int rewardType) => DailyLoginRewardSprite[rewardType];

    /// <summary>
    /// Unlike the getters above, a level outside the array gives null, so callers can pass one that
    /// has no icon.
    /// </summary>
    public Sprite? GetCastleEditIcon(int level) => level >= 0 && level < EditLevelSlotIcon.Length ? EditLevelSlotIcon[level] : null;

    public string GetRankTitle(LigaRank rank) => LocaHelper.GetRankName(rank);

    /// <summary>Writes a cost, coloured by whether the player's stock covers it.</summary>
    public void SetRessource(Label text, InventoryItemType type, int amount)
    {
        // The invariant culture keeps the digits the same in every locale, without group
        // separators: 1500 is shown as 1500.
        text.Text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        text.Color = CostColor(type, amount);
    }

    /// <inheritdoc cref="SetRessource(Label, InventoryItemType, int)"/>
    public void SetRessource(WorldText text, InventoryItemType type, int amount)
    {
        text.Text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        text.Color = CostColor(type, amount);
    }

    /// <summary>
    /// A stock equal to the cost is enough: 50 owned against 50 is affordable, 49 is not. Without a
    /// stock lookup the player counts as owning 0, so any positive cost shows as not covered while
    /// a cost of 0 still does.
    /// </summary>
    Color CostColor(InventoryItemType type, int amount) =>
        (InventoryStock?.Invoke(type) ?? 0) < amount ? NotEnoughRessourceColor : EnoughRessourceColor;

    /// <summary>The icon of a spell, once the spells are built; null before.</summary>
    public Sprite? GetSpellIcon(SpellId id) => _spellIcons.GetValueOrDefault(id);

    /// <summary>Keeps the icon of a built spell; none removes it.</summary>
    public void SetSpellIcon(SpellId id, Sprite? icon)
    {
        if (icon is null) _spellIcons.Remove(id);
        else _spellIcons[id] = icon;
    }

    /// <summary>The icon of a reward track entry; spell unlocks give none until the spells are built.</summary>
    public Sprite? GetProgressIcon(ProgressInfoSet info) => info.FeatureType switch
    {
        ProgressFeatureType.HeroCard or ProgressFeatureType.UnlockHero => GetHeroSet((HeroType)info.ItemType)?.HeroSprite,
        ProgressFeatureType.Ressource => GetItemIcons((InventoryItemType)info.ItemType),
        ProgressFeatureType.Chest => GetLootboxIcons((LootboxType)info.ItemType),
        ProgressFeatureType.UnlockBuilder => GetBuilderIcon(info.ItemType),
        ProgressFeatureType.UnlockSpell => GetSpellIcon((SpellId)info.ItemType),
        // A step that opens a page: the road and the map would show an empty frame without it.
        ProgressFeatureType.FeatureUnlock => FeatureUnlockIcon,
        _ => null,
    };

    // ---- portraits and bot identities -------------------------------------------------------

    public bool IsPlayerPortraitAvailable(PlayerPortraitSet set)
    {
        // Tells whether a portrait may be shown at all, not whether this player has unlocked it;
        // GetPlayerIconUnlocks adds that second check.
        if (set?.Image is null) return false;
        // The type check matters because a free portrait leaves CustomTypeID at 0, which would
        // otherwise be read as a hero. With no lookup, or one that returns null, nothing is
        // locked.
        if (set.portraitUnlockType == PortraitUnlockType.HeroUnlock && OverallLockedHeros?.Invoke() is { } locked && locked.Contains((HeroType)set.CustomTypeID))
            return false;
        return true;
    }

    /// <summary>
    /// Unavailable portraits stay in the list as null, so that an entry's index + 1 is still its
    /// portrait id.
    /// </summary>
    public List<Sprite?> GetPlayerSpriteList() => PlayerPortraitSets.Select(p => IsPlayerPortraitAvailable(p) ? p.Image : null).ToList();

    /// <summary>The portrait with the 1-based id when it is available, else the first available one.</summary>
    public Sprite? GetPlayerSprite(int imageId)
    {
        if (PlayerPortraitSets is null || PlayerPortraitSets.Length == 0) return null;
        // The range test comes first so that the index is valid: id 7 reads index 6. Id 0, which
        // the id pickers return when nothing is unlocked, falls through to the first available
        // portrait.
        if (imageId >= 1 && imageId <= PlayerPortraitSets.Length && IsPlayerPortraitAvailable(PlayerPortraitSets[imageId - 1]))
            return PlayerPortraitSets[imageId - 1].Image;
        return PlayerPortraitSets.FirstOrDefault(IsPlayerPortraitAvailable)?.Image;
    }

    /// <summary>The ids (ascending) of the available portraits that are free or whose hero is unlocked.</summary>
    public List<int> GetPlayerIconUnlocks(IReadOnlyCollection<HeroType>? unlockedHeroes = null)
    {
        // Only null falls back to the player's own heroes. An empty collection passed by the
        // caller is respected and leaves just the free portraits.
        IReadOnlyCollection<HeroType> heroes = unlockedHeroes ?? AvailableHeroes?.Invoke() ?? [];
        var ids = new List<int>();
        for (int i = 0; i < PlayerPortraitSets.Length; i++)
        {
            PlayerPortraitSet set = PlayerPortraitSets[i];
            if (!IsPlayerPortraitAvailable(set)) continue;
            if (set.portraitUnlockType == PortraitUnlockType.Free || heroes.Contains((HeroType)set.CustomTypeID)) ids.Add(i + 1);
        }
        return ids;
    }

    /// <summary>
    /// Draws from the shared generator, so repeated calls can differ. Gives 0, which is no
    /// portrait's id, when nothing is unlocked.
    /// </summary>
    public int GetRandomPlayerIconID(IReadOnlyCollection<HeroType>? unlockedHeroes = null)
    {
        List<int> ids = GetPlayerIconUnlocks(unlockedHeroes);
        return ids.Count == 0 ? 0 : ids[EngineRandom.Shared.NextRange(0, ids.Count)];
    }

    /// <summary>The same seed and unlocks always give the same portrait id; 0 when none is unlocked.</summary>
    public int GetPlayerIconIDBySeed(int generationSeed, IReadOnlyCollection<HeroType>? unlockedHeroes = null)
    {
        List<int> ids = GetPlayerIconUnlocks(unlockedHeroes);
        // A new generator per call makes the pick independent of earlier draws. It still depends
        // on the list, so one more unlocked hero can change the portrait of the same seed.
        return ids.Count == 0 ? 0 : ids[new EngineRandom(generationSeed).NextRange(0, ids.Count)];
    }

    /// <summary>
    /// Passes no heroes, so the pick uses the player's own unlocks and can change as they grow. An
    /// id of 0 ends up as the first available portrait, or null if there is none.
    /// </summary>
    public Sprite? GetPlayerIconBySeed(int generationSeed) => GetPlayerSprite(GetPlayerIconIDBySeed(generationSeed));

    /// <summary>
    /// The index must lie within BotNames; with an empty list any index throws.
    /// </summary>
    public string GetPlayerNameByIndex(int index) => _nameListList[index];
}
