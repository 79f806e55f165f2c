/*
 * Turns the pass that the manager currently presents into a snapshot for the screen, and later
 * tells whether that snapshot is out of date. Read collects the account, the feature, the tokens,
 * the ownership and the claim readiness, then builds one row per milestone number with a reward
 * for each track. The reward builder takes the feature, hero type and claim readiness from the
 * half-filled snapshot, so these must be set before the first row is built. NeedsRefresh asks the
 * manager again through the same helpers that Read used and compares the answers with the stored
 * ones.
 */
using System.Globalization;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.SeasonPass.UI;

/// <summary>One reward item as the screen shows it.</summary>
public sealed record SeasonPassRewardItemPresentation(string Key, string NameTerm, Sprite? Icon, int Amount);

/// <summary>One reward of one track.</summary>
public sealed class SeasonPassRewardPresentation
{
    public Sprite? Icon;
    public string Amount = "";
    public string NameTerm = "";
    public bool Claimed;
    public string TrackId = "";
    /// <summary>False for preview rewards, whose readiness follows the row's requirement.</summary>
    public bool HasClaimState;
    /// <summary>
    /// Answered once, when the snapshot is read; it stays false while the claim context is not
    /// ready, whatever the manager would say of the milestone itself.
    /// </summary>
    public bool CanClaim;
    public int RequiredTokens;
    public List<SeasonPassRewardItemPresentation> Items = [];

    /// <summary>
    /// The copy gets its own item list, so adding or removing items there leaves the source alone.
    /// The items themselves are shared, which is harmless as they are immutable records. A null
    /// list becomes an empty one.
    /// </summary>
    public SeasonPassRewardPresentation Copy() => new()
    {
        Icon = Icon, Amount = Amount, NameTerm = NameTerm, Claimed = Claimed, TrackId = TrackId, HasClaimState = HasClaimState,
        CanClaim = CanClaim, RequiredTokens = RequiredTokens, Items = Items is null ? [] : [.. Items],
    };
}

/// <summary>One milestone number with the reward of each track.</summary>
public sealed class SeasonPassRowPresentation
{
    public int Milestone;
    /// <summary>
    /// The larger of the two tracks' token requirements at this number.
    /// </summary>
    public int ExperienceRequired;
    /// <summary>
    /// Null when the track has no milestone at this number, or one without a positive reward.
    /// </summary>
    public SeasonPassRewardPresentation? Free, Premium;

    public SeasonPassRowPresentation Copy() => new() { Milestone = Milestone, ExperienceRequired = ExperienceRequired, Free = Free?.Copy(), Premium = Premium?.Copy() };
}

/// <summary>
/// What the season pass screen shows of the presented pass, read once and never changed. Screens keep it
/// and ask <see cref="NeedsRefresh"/> whether the controller would now show something else.
/// </summary>
public sealed class SeasonPassPresentationData
{
    public const string FreeTrackId = BattlePassManager.FreeTrackId;
    public const string PremiumTrackId = BattlePassManager.PremiumTrackId;

    public BattlePassFeatureInfo? Feature { get; private set; }
    public string? UserId { get; private set; }
    public List<SeasonPassRowPresentation> Rows { get; } = [];
    public int Tokens { get; private set; }
    /// <summary>
    /// Stays -1 when the feature has no HeroType tag or the tag is not a whole number; hero card
    /// rewards refuse that value.
    /// </summary>
    public int HeroType { get; private set; } = -1;
    public bool PremiumOwned { get; private set; }

    /// <summary>
    /// Compared by reference in NeedsRefresh, so a replaced data object makes the snapshot stale
    /// even if its contents are equal.
    /// </summary>
    BattlePassData? sourceData;
    /// <summary>
    /// Decides how each reward's CanClaim was filled, and therefore how MatchesState has to check
    /// it later.
    /// </summary>
    bool claimContextReady;
    /// <summary>
    /// Item amounts are not compared in NeedsRefresh. This flag and the arena are kept so that a
    /// change in either rebuilds the rows, and the amounts with them.
    /// </summary>
    bool starterCoinBonus;
    int arena;

    public static BattlePassFeatureInfo? SelectCurrentFeature(BattlePassManager? manager) => manager?.GetCurrentPresentationFeature();

    /// <summary>
    /// Claims show only while the controller could present them and no cloud change waits for the player's
    /// choice: a screen never settles a pending sync for the local save, the cloud-save flow does.
    /// </summary>
    public static bool IsClaimContextReady(BattlePassManager manager) =>
        manager.IsClaimPresentationReady && !manager.IsCloudSaveSyncing;

    // The world's services as the controller's needs read them.
    static bool HasServices(BattlePassNeeds needs) => needs.Items.Value is not null && needs.Progress.Value is not null && needs.GameData.Value?.ProgressSave is not null;

    static int CurrentArena(BattlePassNeeds needs) => needs.GameData.Value?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0;

    static bool StarterCoinBonusRuns(BattlePassNeeds needs) => needs.Progress.Value?.HasStarterCoinBonus() == true;

    public static SeasonPassPresentationData Read(BattlePassManager? manager)
    {
        var pass = new SeasonPassPresentationData();
        // Without a manager or its services the snapshot stays empty, with neither user nor
        // feature. NeedsRefresh then reports it stale as soon as a feature is presented.
        if (manager is null || !HasServices(manager.Needs)) return pass;
        pass.UserId = manager.PresentationUserId;
        pass.Feature = manager.GetCurrentPresentationFeature();
        // The user is already stored here, so a snapshot without a feature stays current until a
        // feature appears or the account changes.
        if (pass.Feature is not { } feature) return pass;
        pass.sourceData = feature.Data;
        pass.arena = CurrentArena(manager.Needs);
        pass.starterCoinBonus = StarterCoinBonusRuns(manager.Needs);
        pass.claimContextReady = IsClaimContextReady(manager);
        pass.HeroType = ParseHeroType(feature);
        pass.Tokens = DisplayedTokens(manager, feature);
        BattlePassTrackData? free = feature.Tracks.GetValueOrDefault(FreeTrackId);
        BattlePassTrackData? premium = feature.Tracks.GetValueOrDefault(PremiumTrackId);
        pass.PremiumOwned = HasPremiumOwnership(manager, feature);
        // The tracks need not have the same milestones. With free 1, 2, 3 and premium 2, 4 the
        // rows are 1, 2, 3, 4 in that order; row 4 has no free reward and rows 1 and 3 have no
        // premium one.
        var numbers = new SortedSet<int>();
        if (free?.Milestones is { } freeMilestones) numbers.UnionWith(freeMilestones.Keys);
        if (premium?.Milestones is { } premiumMilestones) numbers.UnionWith(premiumMilestones.Keys);
        foreach (int number in numbers)
        {
            BattlePassMilestoneData? freeMilestone = free?.Milestones?.GetValueOrDefault(number);
            BattlePassMilestoneData? premiumMilestone = premium?.Milestones?.GetValueOrDefault(number);
            // A missing milestone reads as 0 tokens, so the other track's requirement wins: free
            // 100 with premium 150 gives 150, free 100 alone gives 100.
            pass.Rows.Add(new SeasonPassRowPresentation
            {
                Milestone = number,
                ExperienceRequired = Math.Max(ReadTokens(freeMilestone), ReadTokens(premiumMilestone)),
                Free = BuildReward(manager, pass, FreeTrackId, number, freeMilestone, false),
                Premium = BuildReward(manager, pass, PremiumTrackId, number, premiumMilestone, true),
            });
        }
        return pass;
    }

    static int ParseHeroType(BattlePassFeatureInfo feature) =>
        feature.Tags.TryGetValue("HeroType", out string? text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int hero) ? hero : -1;

    static int DisplayedTokens(BattlePassManager manager, BattlePassFeatureInfo feature) =>
        manager.GetDisplayedTokens(feature.ContainerId, feature.InstanceId, feature.Data?.Balance?.GetValueOrDefault(BattlePassManager.TokensKey) ?? 0);

    /// <summary>
    /// Missing requirements, a missing token entry and negative values all read as 0.
    /// </summary>
    public static int ReadTokens(BattlePassMilestoneData? milestone) =>
        milestone?.Requirements is { } requirements && requirements.TryGetValue(BattlePassManager.TokensKey, out int tokens) ? Math.Max(0, tokens) : 0;

    public static bool HasPremiumOwnership(BattlePassManager manager, BattlePassFeatureInfo feature)
    {
        // A paid purchase counts at once, even while the feature's data still has the premium
        // track locked. Without one, the track must be present and unlocked.
        if (manager.HasPaidPremiumPurchase(feature.ContainerId, feature.InstanceId)) return true;
        return feature.Tracks.TryGetValue(PremiumTrackId, out BattlePassTrackData? track) && track is { Locked: false };
    }

    /// <summary>
    /// Returns null when there is nothing to show. A reward that cannot be resolved throws, and as
    /// nothing here catches it, the whole Read fails instead of showing a partial pass.
    /// </summary>
    public static SeasonPassRewardPresentation? BuildReward(BattlePassManager manager, SeasonPassPresentationData pass, string trackId, int step,
        BattlePassMilestoneData? milestone, bool premium)
    {
        if (milestone is null) return null;
        var reward = new SeasonPassRewardPresentation
        {
            TrackId = trackId,
            HasClaimState = true,
            RequiredTokens = ReadTokens(milestone),
            Claimed = pass.Feature is { } shown && manager.IsRewardClaimedForPresentation(shown, trackId, step),
            CanClaim = pass.claimContextReady && pass.Feature is { } claimable && manager.CanClaimForPresentation(claimable, trackId, step),
        };
        BattlePassNeeds needs = manager.Needs;
        ItemFactory? items = needs.Items.Value;
        // The ordinal order of the keys fixes the order of the items and picks the main icon: a
        // milestone with gold and a chest lists the chest first and shows its icon.
        foreach (var (key, value) in (milestone.Rewards ?? []).OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            // Runs before the key is looked at, so an unknown key throws only when its value is
            // positive.
            if (value < 1) continue;
            // The meaning of the value depends on the key. For gold, wood and wildcards it is a
            // tier that the balancing turns into an amount, for gems and hero cards it is the
            // amount, and for a chest it is the chest type.
            reward.Items.Add(key switch
            {
                "gold" => Currency(key, InventoryItemType.Coins, "SingleWords/Gold", Tier(needs, key, InventoryItemType.Coins, value, premium), needs),
                "wood" => Currency(key, InventoryItemType.BuildMaterials, "SingleWords/Bricks", Tier(needs, key, InventoryItemType.BuildMaterials, value, premium), needs),
                "wildcards" => Currency(key, InventoryItemType.WildCards, "SingleWords/WildCards", Tier(needs, key, InventoryItemType.WildCards, value, premium), needs),
                "gems" => Currency(key, InventoryItemType.Gems, "SingleWords/Gems", value, needs),
                "chest" => Chest(value, items),
                "hero_cards" => HeroCards(pass.HeroType, value, items),
                _ => throw new InvalidOperationException("Unsupported season pass reward: " + key + "."),
            });
        }
        // MatchesState relies on this: a null reward there stands for a milestone without any
        // positive value.
        if (reward.Items.Count == 0) return null;
        reward.Icon = reward.Items[0].Icon;
        // One line per item in item order, so a chest with 500 gold reads "1", then "500".
        reward.Amount = string.Join("\n", reward.Items.Select(i => i.Amount.ToString(CultureInfo.InvariantCulture)));
        return reward;
    }

    static int Tier(BattlePassNeeds needs, string key, InventoryItemType type, int tier, bool premium)
    {
        int amount = needs.Balancing.Required.GetConvertedTierRessourceValue((int)type, tier, premium);
        // An unresolved tier stops here, so it cannot appear on the screen as a reward of zero.
        if (amount < 1)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Missing season pass reward tier: {0}/{1}, premium={2}.", key, tier, premium ? "True" : "False"));
        return amount;
    }

    /// <summary>
    /// The amount shown is the one PlayerInventory gives for the player's progress, not the amount
    /// passed in.
    /// </summary>
    static SeasonPassRewardItemPresentation Currency(string key, InventoryItemType type, string term, int amount, BattlePassNeeds needs) =>
        new(key, term, needs.Items.Value?.GetItemIcons(type), PlayerInventory.GetRewardAmount(needs.Progress.Value, type, amount));

    static SeasonPassRewardItemPresentation Chest(int value, ItemFactory? items)
    {
        // Casting an integer to an enum accepts any number, so undefined types must be caught
        // before the value becomes part of the name term.
        if (!Enum.IsDefined((LootboxType)value)) throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Unknown season pass chest type: {0}.", value));
        var type = (LootboxType)value;
        // The value was used up choosing the type; the amount is one chest.
        return new("chest", "Chests/Name/" + type, items?.GetLootboxIcons(type), 1);
    }

    static SeasonPassRewardItemPresentation HeroCards(int heroType, int value, ItemFactory? items)
    {
        // Reached only for a positive hero card reward, so a pass without such rewards may lack
        // the tag.
        if (heroType < 0 || !Enum.IsDefined((HeroType)heroType)) throw new InvalidOperationException("Season pass hero_cards require a valid HeroType tag.");
        var hero = (HeroType)heroType;
        return new("hero_cards", "Heroes/Name/" + hero, items?.GetHeroSet(hero)?.SmallPortrait, value);
    }

    /// <summary>The premium track's hero cards summed over its milestones: the widget's "x35".</summary>
    public static long PremiumHeroCards(BattlePassData? data)
    {
        long count = 0;
        if (data?.Tracks?.GetValueOrDefault(PremiumTrackId)?.Milestones is not { } milestones) return 0;
        // Null milestones and values below 1 add nothing: 10, 0 and 25 cards give 35.
        foreach (BattlePassMilestoneData? milestone in milestones.Values)
            if (milestone?.Rewards is { } rewards && rewards.TryGetValue("hero_cards", out int cards) && cards > 0) count += cards;
        return count;
    }

    /// <summary>True when this snapshot no longer shows what the controller would present now.</summary>
    public bool NeedsRefresh(BattlePassManager? manager)
    {
        BattlePassFeatureInfo? current = SelectCurrentFeature(manager);
        // With no pass presented, the snapshot is stale if it still shows one or belongs to
        // another user; a missing manager counts as no user.
        if (current is null) return Feature is not null || !string.Equals(UserId, manager?.PresentationUserId, StringComparison.Ordinal);
        if (Feature is null || manager is null) return true;
        // Compares the values that hold for the whole pass first, so the walk over the rows runs
        // only when all of them agree.
        if (!string.Equals(UserId, manager.PresentationUserId, StringComparison.Ordinal)
            || current.ContainerId != Feature.ContainerId || current.InstanceId != Feature.InstanceId
            || current.EndUtc != Feature.EndUtc || current.StartUtc != Feature.StartUtc
            || manager.Needs.Progress.Value is null
            || CurrentArena(manager.Needs) != arena || StarterCoinBonusRuns(manager.Needs) != starterCoinBonus
            || !ReferenceEquals(current.Data, sourceData)
            || DisplayedTokens(manager, current) != Tokens
            || IsClaimContextReady(manager) != claimContextReady
            || HasPremiumOwnership(manager, current) != PremiumOwned)
            return true;
        // Claimed and claimable answers come from the manager and can change while the data object
        // stays the same, so each reward is asked about again.
        foreach (SeasonPassRowPresentation row in Rows)
            if (!MatchesState(manager, current, row.Free, FreeTrackId, row.Milestone) || !MatchesState(manager, current, row.Premium, PremiumTrackId, row.Milestone))
                return true;
        return false;
    }

    bool MatchesState(BattlePassManager manager, BattlePassFeatureInfo current, SeasonPassRewardPresentation? reward, string trackId, int step)
    {
        BattlePassMilestoneData? milestone = current.Tracks.GetValueOrDefault(trackId)?.Milestones?.GetValueOrDefault(step);
        // No reward was built here, which still holds as long as the milestone offers no positive
        // value now.
        if (reward is null) return milestone?.Rewards is null || !milestone.Rewards.Values.Any(v => v > 0);
        if (milestone is null) return false;
        if (reward.Claimed != manager.IsRewardClaimedForPresentation(current, trackId, step) || reward.RequiredTokens != ReadTokens(milestone)) return false;
        // When the context was not ready, BuildReward stored false without asking the manager, so
        // false is expected here too. NeedsRefresh has already checked that the readiness itself
        // is unchanged.
        return claimContextReady ? reward.CanClaim == manager.CanClaimForPresentation(current, trackId, step) : !reward.CanClaim;
    }
}
