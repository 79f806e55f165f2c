/*
 * Turns the controller's current pass into a snapshot of rows and rewards for the screens. Read
 * first stores user, pass, tokens and claim readiness, then builds a row for every milestone
 * number, because BuildReward draws on those stored values. NeedsRefresh compares the same inputs
 * with the controller's present answers, so an input added to Read usually needs a comparison
 * there too. LevelProgress and PremiumHeroCards are computed from the pass directly and need no
 * snapshot.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Screens.SeasonPass;

/// <summary>The next level of a pass and the tokens toward it (<see cref="SeasonPassPresentationData.LevelProgress"/>).</summary>
public readonly record struct SeasonPassLevelProgress(int NextLevel, bool AllReached, int Progress, int Step);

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
    public bool CanClaim;
    /// <summary>
    /// Server tokens below this number while the displayed tokens reach it put the reward into the
    /// waiting state.
    /// </summary>
    public int RequiredTokens;
    /// <summary>Reached only with tokens the server has not confirmed yet: the claim waits for them.</summary>
    public bool AwaitsServer;
    public List<SeasonPassRewardItemPresentation> Items = [];

    /// <summary>
    /// The item list is new, so adding to or removing from the copy leaves the source alone; the
    /// item records themselves are shared.
    /// </summary>
    public SeasonPassRewardPresentation Copy() => new()
    {
        Icon = Icon, Amount = Amount, NameTerm = NameTerm, Claimed = Claimed, TrackId = TrackId, HasClaimState = HasClaimState,
        CanClaim = CanClaim, RequiredTokens = RequiredTokens, AwaitsServer = AwaitsServer, Items = Items is null ? [] : [.. Items],
    };
}

/// <summary>One milestone number with the reward of each track.</summary>
public sealed class SeasonPassRowPresentation
{
    public int Milestone;
    /// <summary>
    /// The larger of the two tracks' requirements: with 100 on the free track and 120 on the
    /// premium one, the row asks for 120.
    /// </summary>
    public int ExperienceRequired;
    public SeasonPassRewardPresentation? Free, Premium;

    public SeasonPassRowPresentation Copy() => new() { Milestone = Milestone, ExperienceRequired = ExperienceRequired, Free = Free?.Copy(), Premium = Premium?.Copy() };
}

/// <summary>
/// What the season pass screen shows of the presented pass, read once and never changed. Screens keep it
/// and ask <see cref="NeedsRefresh"/> whether the controller would now show something else.
/// </summary>
public sealed class SeasonPassPresentationData
{
    public const string FreeTrackId = SeasonPassKeys.FreeTrack;
    public const string PremiumTrackId = SeasonPassKeys.PremiumTrack;

    public SeasonPassShownPass? Feature { get; private set; }
    public string? UserId { get; private set; }
    public List<SeasonPassRowPresentation> Rows { get; } = [];
    public int Tokens { get; private set; }
    public int HeroType { get; private set; } = -1;
    /// <summary>The server unlocked the premium track.</summary>
    public bool PremiumOwned { get; private set; }

    /// <summary>The store charged for the premium track and the server has not unlocked it yet.</summary>
    public bool PremiumPaid { get; private set; }

    /// <summary>
    /// The pass's Revision object at the time of the read. NeedsRefresh compares it by reference,
    /// so a new object makes the snapshot stale even if its content is equal.
    /// </summary>
    object? _sourceData;
    /// <summary>
    /// Whether claims could be judged at the time of the read. While false, all rewards are stored
    /// as not claimable.
    /// </summary>
    bool _claimContextReady;
    bool _starterCoinBonus;
    /// <summary>
    /// Holds the player level from the progress save, 0 when there is none; a different level later
    /// makes the snapshot stale.
    /// </summary>
    int _arena;

    /// <summary>The world's services the rows are read with, each read at its use.</summary>
    public sealed class Catalogue(ServiceRegistry services)
    {
        // Named for the controller, as the message of a missing service was before the screens had their own.
        const string Owner = "BattlePassManager";
        public readonly ServiceRef<ItemFactory> Items = new(services, Owner);
        public readonly ServiceRef<ProgressManager> Progress = new(services, Owner);
        public readonly ServiceRef<GameDataManager> GameData = new(services, Owner);
        public readonly ServiceRef<BalancingDataHandler> Balancing = new(services, Owner);
    }

    public static SeasonPassShownPass? SelectCurrentFeature(ISeasonPassScreens? pass) => pass?.CurrentPass;

    /// <summary>
    /// Balancing is not checked here, since only the tiered currencies read it.
    /// </summary>
    static bool HasServices(Catalogue needs) => needs.Items.Value is not null && needs.Progress.Value is not null && needs.GameData.Value?.ProgressSave is not null;

    static int CurrentArena(Catalogue needs) => needs.GameData.Value?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0;

    static bool StarterCoinBonusRuns(Catalogue needs) => needs.Progress.Value?.HasStarterCoinBonus() == true;

    /// <param name="manager">The controller's port, or null without one.</param>
    /// <param name="needs">The world's services the rewards are shown with.</param>
    public static SeasonPassPresentationData Read(ISeasonPassScreens? manager, Catalogue needs)
    {
        var pass = new SeasonPassPresentationData();
        // Without a controller or the needed services the snapshot stays empty. Without a current
        // pass it carries just the user, which NeedsRefresh still compares.
        if (manager?.Controller is null || !HasServices(needs)) return pass;
        pass.UserId = manager.PresentationUserId;
        pass.Feature = manager.CurrentPass;
        if (pass.Feature is not { } feature) return pass;
        pass._sourceData = feature.Revision;
        pass._arena = CurrentArena(needs);
        pass._starterCoinBonus = StarterCoinBonusRuns(needs);
        // A screen never settles a pending cloud sync for the local save, the cloud-save flow does.
        pass._claimContextReady = manager.IsClaimContextReady;
        // The hero type, tokens and claim readiness have to be in place before the rows are built,
        // since BuildReward reads them from the snapshot.
        pass.HeroType = ParseHeroType(feature);
        pass.Tokens = manager.DisplayedTokens(feature);
        SeasonPassShownTrack? free = feature.Tracks.GetValueOrDefault(FreeTrackId);
        SeasonPassShownTrack? premium = feature.Tracks.GetValueOrDefault(PremiumTrackId);
        pass.PremiumOwned = HasPremiumOwnership(feature);
        // Ownership wins: an owned pass is never marked as paid, even if the purchase record still
        // exists.
        pass.PremiumPaid = !pass.PremiumOwned && manager.HasPaidPremiumPurchase(feature.ContainerId, feature.InstanceId);
        // Joins the milestone numbers of both tracks in ascending order. Free 1, 2, 3 and premium
        // 2, 4 give rows 1 to 4, where a track without the number has a null reward.
        var numbers = new SortedSet<int>();
        if (free?.Milestones is { } freeMilestones) numbers.UnionWith(freeMilestones.Keys);
        if (premium?.Milestones is { } premiumMilestones) numbers.UnionWith(premiumMilestones.Keys);
        foreach (int number in numbers)
        {
            SeasonPassShownMilestone? freeMilestone = free?.Milestones?.GetValueOrDefault(number);
            SeasonPassShownMilestone? premiumMilestone = premium?.Milestones?.GetValueOrDefault(number);
            pass.Rows.Add(new SeasonPassRowPresentation
            {
                Milestone = number,
                ExperienceRequired = Math.Max(ReadTokens(freeMilestone), ReadTokens(premiumMilestone)),
                Free = BuildReward(manager, needs, pass, FreeTrackId, number, freeMilestone, false),
                Premium = BuildReward(manager, needs, pass, PremiumTrackId, number, premiumMilestone, true),
            });
        }
        return pass;
    }

    /// <summary>
    /// A missing or unreadable tag gives -1. That is harmless until the pass contains hero cards,
    /// for which HeroCards then throws.
    /// </summary>
    static int ParseHeroType(SeasonPassShownPass feature) =>
        feature.Tags.TryGetValue("HeroType", out string? text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int hero) ? hero : -1;

    /// <summary>
    /// A missing milestone or requirement counts as 0, and so does a negative number, which means
    /// reached from the start.
    /// </summary>
    public static int ReadTokens(SeasonPassShownMilestone? milestone) =>
        milestone?.Requirements is { } requirements && requirements.TryGetValue(SeasonPassKeys.Tokens, out int tokens) ? Math.Max(0, tokens) : 0;

    /// <summary>Owned once the server unlocked it: a charge the server has not taken yet owns nothing.</summary>
    public static bool HasPremiumOwnership(SeasonPassShownPass feature) =>
        feature.Tracks.TryGetValue(PremiumTrackId, out SeasonPassShownTrack? track) && track is { Locked: false };

    public static SeasonPassRewardPresentation? BuildReward(ISeasonPassScreens manager, Catalogue needs, SeasonPassPresentationData pass, string trackId, int step,
        SeasonPassShownMilestone? milestone, bool premium)
    {
        // Null means that the track shows nothing at this step: either there is no milestone, or,
        // as checked at the end, none of its rewards has a value of at least 1.
        if (milestone is null) return null;
        var reward = new SeasonPassRewardPresentation
        {
            TrackId = trackId,
            HasClaimState = true,
            RequiredTokens = ReadTokens(milestone),
            Claimed = pass.Feature is { } shown && manager.IsRewardClaimed(shown, trackId, step),
            CanClaim = pass._claimContextReady && pass.Feature is { } claimable && manager.CanClaimShown(claimable, trackId, step),
        };
        // With 100 tokens required, 80 confirmed by the server and 120 displayed, the reward looks
        // reached but waits. Once the server balance is 100 this turns false.
        reward.AwaitsServer = !reward.Claimed && !reward.CanClaim && pass.Feature is { } confirmed
            && confirmed.BalanceTokens < reward.RequiredTokens && pass.Tokens >= reward.RequiredTokens;
        ItemFactory? items = needs.Items.Value;
        // Sorting by key makes the order independent of the dictionary: chest, gems, gold,
        // hero_cards, wildcards, wood. The first item also supplies the reward's icon.
        foreach (var (key, value) in (milestone.Rewards ?? s_noRewards).OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            // Entries below 1 are skipped before the key is looked at, so an unknown key throws
            // only when it carries a value.
            if (value < 1) continue;
            // The value's meaning depends on the key: a tier for gold, wood and wildcards, an
            // amount for gems, a chest type for chest and a card count for hero_cards.
            reward.Items.Add(key switch
            {
                "gold" => Currency(key, InventoryItemType.Coins, "Shop/Coins", Tier(needs, key, InventoryItemType.Coins, value, premium), needs),
                "wood" => Currency(key, InventoryItemType.BuildMaterials, "SingleWords/Bricks", Tier(needs, key, InventoryItemType.BuildMaterials, value, premium), needs),
                "wildcards" => Currency(key, InventoryItemType.WildCards, "SingleWords/WildCards", Tier(needs, key, InventoryItemType.WildCards, value, premium), needs),
                "gems" => Currency(key, InventoryItemType.Gems, "SingleWords/Gems", value, needs),
                "chest" => Chest(value, items),
                "hero_cards" => HeroCards(pass.HeroType, value, items),
                _ => throw new InvalidOperationException("Unsupported season pass reward: " + key + "."),
            });
        }
        if (reward.Items.Count == 0) return null;
        reward.Icon = reward.Items[0].Icon;
        // One amount per line in item order, so items of 2 and 500 give a two-line text. Such text
        // does not parse as a single number; code that needs totals should use Items.
        reward.Amount = string.Join("\n", reward.Items.Select(i => i.Amount.ToString(CultureInfo.InvariantCulture)));
        return reward;
    }

    static readonly IReadOnlyDictionary<string, int> s_noRewards = new Dictionary<string, int>();

    static int Tier(Catalogue needs, string key, InventoryItemType type, int tier, bool premium)
    {
        int amount = needs.Balancing.Required.GetConvertedTierRessourceValue((int)type, tier, premium);
        // A converted amount below 1 is treated as missing balancing data and stops the build,
        // instead of showing a reward of 0.
        if (amount < 1)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Missing season pass reward tier: {0}/{1}, premium={2}.", key, tier, premium ? "True" : "False"));
        return amount;
    }

    /// <summary>
    /// The amount passes through PlayerInventory with the current progress, so the number shown can
    /// differ from the one in the pass.
    /// </summary>
    static SeasonPassRewardItemPresentation Currency(string key, InventoryItemType type, string term, int amount, Catalogue needs) =>
        new(key, term, needs.Items.Value?.GetItemIcons(type), PlayerInventory.GetRewardAmount(needs.Progress.Value, type, amount));

    static SeasonPassRewardItemPresentation Chest(int value, ItemFactory? items)
    {
        // The number is a chest type, not a count, and the item's amount is therefore fixed at 1.
        // An undefined type throws before a name term is formed from it.
        if (!Enum.IsDefined((LootboxType)value)) throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Unknown season pass chest type: {0}.", value));
        var type = (LootboxType)value;
        return new("chest", "Chests/Name/" + type, items?.GetLootboxIcons(type), 1);
    }

    static SeasonPassRewardItemPresentation HeroCards(int heroType, int value, ItemFactory? items)
    {
        // The cards belong to the hero named by the pass's tag, so without a valid tag there is no
        // name or portrait to show.
        if (heroType < 0 || !Enum.IsDefined((HeroType)heroType)) throw new InvalidOperationException("Season pass hero_cards require a valid HeroType tag.");
        var hero = (HeroType)heroType;
        return new("hero_cards", "Heroes/Name/" + hero, items?.GetHeroSet(hero)?.SmallPortrait, value);
    }

    /// <summary>
    /// Where <paramref name="tokens"/> stand on the pass, as the season pass screen's bar shows it: the next level (the first
    /// milestone after the last one reached), the tokens gathered toward it since the level before, and the tokens between the
    /// two; once every milestone is reached, <see cref="SeasonPassLevelProgress.AllReached"/> with a full bar.
    /// </summary>
    public static SeasonPassLevelProgress LevelProgress(SeasonPassShownPass? pass, int tokens)
    {
        // Merges both tracks by milestone number and keeps the larger requirement, as the rows do,
        // so the bar and the rows agree. A null pass leaves it empty.
        var requirements = new SortedDictionary<int, int>();
        if (pass is not null)
            foreach (string trackId in (string[])[FreeTrackId, PremiumTrackId])
                if (pass.Tracks.GetValueOrDefault(trackId)?.Milestones is { } milestones)
                    foreach (var (number, milestone) in milestones)
                        requirements[number] = Math.Max(requirements.GetValueOrDefault(number), ReadTokens(milestone));
        var rows = requirements.ToList();
        // Ends as the position after the last row whose requirement the tokens meet. The loop does
        // not stop at the first unmet row, so a later row with a lower requirement still counts.
        int reached = 0;
        for (int i = 0; i < rows.Count; i++)
            if (tokens >= rows[i].Value) reached = i + 1;
        // The bar is full at 1 of 1 and keeps the last milestone's number. The count check keeps
        // an empty pass from being reported as finished.
        if (rows.Count > 0 && reached == rows.Count) return new(rows[^1].Key, true, 1, 1);
        // With requirements of 100, 250 and 450 for milestones 1 to 3 and 300 tokens, two are
        // reached: previous is 250, step 200, the next level 3 and the progress 50.
        int previous = reached > 0 ? rows[reached - 1].Value : 0;
        int step = reached < rows.Count ? Math.Max(1, rows[reached].Value - previous) : 1;
        // Uses the milestone's own number, which may skip values, and falls back to counting when
        // it is not positive. An empty pass with 0 tokens gives level 1 with 0 of 1.
        int next = reached < rows.Count && rows[reached].Key > 0 ? rows[reached].Key : reached + 1;
        return new(next, false, Math.Clamp(tokens - previous, 0, step), step);
    }

    /// <summary>The premium track's hero cards summed over its milestones: the widget's "x35".</summary>
    public static long PremiumHeroCards(SeasonPassShownPass? data)
    {
        long count = 0;
        // A missing pass, track or milestone table gives 0; below, entries that are not positive
        // are left out of the sum.
        if (data?.Tracks.GetValueOrDefault(PremiumTrackId)?.Milestones is not { } milestones) return 0;
        foreach (SeasonPassShownMilestone? milestone in milestones.Values)
            if (milestone?.Rewards is { } rewards && rewards.TryGetValue("hero_cards", out int cards) && cards > 0) count += cards;
        return count;
    }

    /// <summary>True when this snapshot no longer shows what the controller would present now.</summary>
    public bool NeedsRefresh(ISeasonPassScreens? manager, Catalogue needs)
    {
        SeasonPassShownPass? current = SelectCurrentFeature(manager);
        // With no current pass the snapshot is still valid if it has none either and the user is
        // the same; two null users count as the same.
        if (current is null) return Feature is not null || !string.Equals(UserId, manager?.PresentationUserId, StringComparison.Ordinal);
        if (Feature is null || manager is null) return true;
        // The pass-wide values are compared before the rows are walked. PremiumPaid is checked
        // only while the track is not owned, because Read stores false for an owned pass and a
        // remaining purchase record would otherwise ask for a refresh every time.
        if (!string.Equals(UserId, manager.PresentationUserId, StringComparison.Ordinal)
            || current.ContainerId != Feature.ContainerId || current.InstanceId != Feature.InstanceId
            || current.EndUtc != Feature.EndUtc || current.StartUtc != Feature.StartUtc
            || needs.Progress.Value is null
            || CurrentArena(needs) != _arena || StarterCoinBonusRuns(needs) != _starterCoinBonus
            || !ReferenceEquals(current.Revision, _sourceData)
            || manager.DisplayedTokens(current) != Tokens
            || manager.IsClaimContextReady != _claimContextReady
            || HasPremiumOwnership(current) != PremiumOwned
            || (!PremiumOwned && manager.HasPaidPremiumPurchase(current.ContainerId, current.InstanceId) != PremiumPaid))
            return true;
        // Claim state can change without any of the values above changing, so the rewards are
        // asked for one by one.
        foreach (SeasonPassRowPresentation row in Rows)
            if (!MatchesState(manager, current, row.Free, FreeTrackId, row.Milestone) || !MatchesState(manager, current, row.Premium, PremiumTrackId, row.Milestone))
                return true;
        return false;
    }

    bool MatchesState(ISeasonPassScreens manager, SeasonPassShownPass current, SeasonPassRewardPresentation? reward, string trackId, int step)
    {
        SeasonPassShownMilestone? milestone = current.Tracks.GetValueOrDefault(trackId)?.Milestones?.GetValueOrDefault(step);
        // A null reward is still right if the milestone is missing or has no positive value, the
        // same cases in which BuildReward returns null.
        if (reward is null) return milestone?.Rewards is null || !milestone.Rewards.Values.Any(v => v > 0);
        if (milestone is null) return false;
        if (reward.Claimed != manager.IsRewardClaimed(current, trackId, step) || reward.RequiredTokens != ReadTokens(milestone)) return false;
        // Without claim readiness Read stored CanClaim as false without asking the manager, so
        // here too the manager's answer is left out and the stored value has to be false.
        return _claimContextReady ? reward.CanClaim == manager.CanClaimShown(current, trackId, step) : !reward.CanClaim;
    }
}
