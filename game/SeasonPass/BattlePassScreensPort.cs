using System.Runtime.CompilerServices;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Meta.Analytics;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// The season pass's screens' view of <see cref="BattlePassManager"/>: the manager the world holds at each
/// use, its backend records mapped to the screens' model once per feature view.
/// </summary>
public sealed class BattlePassScreensPort(ServiceRegistry services) : ISeasonPassScreens
{
    readonly ServiceRef<BattlePassManager> manager = new(services, nameof(BattlePassScreensPort));
    readonly ServiceRef<OWKAnalyticsManager> analytics = new(services, nameof(BattlePassScreensPort));
    readonly ServiceRef<IBattlePassHost> host = new(services, nameof(BattlePassScreensPort));
    // Both ways between a feature view and what the screens got of it: claims ask about the view they showed.
    readonly ConditionalWeakTable<BattlePassFeatureInfo, SeasonPassShownPass> shown = new();
    readonly ConditionalWeakTable<SeasonPassShownPass, BattlePassFeatureInfo> sources = new();
    readonly Lock followLock = new();
    readonly List<Action> listeners = [];
    BattlePassManager? followed;

    public object? Controller => Follow();

    public bool IsControllerAlive => Follow() is { IsAlive: true };

    // Each listener stays the manager's own subscriber, so the manager keeps one failing listener from the others.
    public event Action StateChanged
    {
        add
        {
            Follow();
            lock (followLock)
            {
                listeners.Add(value);
                if (followed is not null) followed.StateChanged += value;
            }
        }
        remove
        {
            lock (followLock)
            {
                if (listeners.Remove(value) && followed is not null) followed.StateChanged -= value;
            }
        }
    }

    public event Action CloudSaveAvailabilityChanged
    {
        add { if (host.Value is { } current) current.CloudSaveAvailabilityChanged += value; }
        remove { if (host.Value is { } current) current.CloudSaveAvailabilityChanged -= value; }
    }

    /// <summary>Moves the listeners of state changes to the manager the world holds now.</summary>
    BattlePassManager? Follow()
    {
        BattlePassManager? current = manager.Value;
        lock (followLock)
        {
            if (ReferenceEquals(current, followed)) return current;
            foreach (Action listener in listeners)
            {
                if (followed is not null) followed.StateChanged -= listener;
                if (current is not null) current.StateChanged += listener;
            }
            followed = current;
        }
        return current;
    }

    public SeasonPassShownPass? CurrentPass => Show(Follow()?.GetCurrentPresentationFeature());

    public SeasonPassShownPass? BoundPass(string containerId) =>
        Follow() is { } current && current.TryGetFeature(containerId, out BattlePassFeatureInfo? bound) && bound is { IsReady: true } ? Show(bound) : null;

    public string? PresentationUserId => Follow()?.PresentationUserId;

    public string? LocalSaveUserId => Follow()?.LocalSaveUserId;

    public bool IsClaimContextReady => Follow() is { } current && current.IsClaimPresentationReady && !current.IsCloudSaveSyncing;

    public int DisplayedTokens(SeasonPassShownPass pass) => manager.Required.GetDisplayedTokens(pass.ContainerId, pass.InstanceId, pass.BalanceTokens);

    public bool HasPaidPremiumPurchase(string containerId, string instanceId) => manager.Value?.HasPaidPremiumPurchase(containerId, instanceId) == true;

    public bool HasPendingPremiumPurchase(string containerId, string instanceId) => manager.Value?.HasPendingPremiumPurchase(containerId, instanceId) == true;

    public bool IsRewardClaimed(SeasonPassShownPass pass, string trackId, int step) => manager.Required.IsRewardClaimedForPresentation(Source(pass), trackId, step);

    public bool CanClaimShown(SeasonPassShownPass pass, string trackId, int step) => manager.Required.CanClaimForPresentation(Source(pass), trackId, step);

    public bool CanClaimPass(SeasonPassShownPass? pass) => manager.Value is { } current && current.CanClaimPresentedFeature(pass is null ? null : Source(pass));

    public bool CanClaim(string trackId, int milestone) => manager.Value?.CanClaim(trackId, milestone) == true;

    public SeasonPassClaim Claim(string trackId, int milestone) => Map(manager.Required.ClaimReward(trackId, milestone));

    public IReadOnlyList<SeasonPassClaim> ClaimAll() => [.. manager.Required.ClaimAllPendingRewards().Select(Map)];

    public void PresentClaimReward(SeasonPassClaim claim) => manager.Value?.PresentClaimReward(new BattlePassRewardPayout
    {
        Success = claim.Success, Error = claim.Error, ReceiptId = claim.ReceiptId, Rewards = claim.Rewards, TrackId = claim.TrackId, Milestone = claim.Milestone,
    });

    public int ClaimableRewardCount => manager.Value?.GetClaimableRewardCount() ?? 0;

    public Task<bool> PurchasePremiumAsync(string containerId, string instanceId) => manager.Required.PurchasePremiumAsync(containerId, instanceId);

    public void PresentPremiumHeroUnlock() => manager.Value?.PresentPendingPremiumHeroUnlock(true);

    public string? AnalyticsSeasonId => manager.Value?.GetAnalyticsSeasonId();

    public void TrackScreen(string eventName, string? seasonId, string? origin = null) =>
        BattlePassManager.TrackSeasonPassScreen(analytics.Value, eventName, seasonId, origin);

    static SeasonPassClaim Map(BattlePassRewardPayout payout) =>
        new(payout.Success, payout.Error, payout.ReceiptId, payout.Rewards, payout.TrackId, payout.Milestone, payout.RequiresRewardScreen);

    BattlePassFeatureInfo Source(SeasonPassShownPass pass) =>
        sources.TryGetValue(pass, out BattlePassFeatureInfo? info) ? info : throw new ArgumentException("The pass was not read through this port.", nameof(pass));

    SeasonPassShownPass? Show(BattlePassFeatureInfo? info)
    {
        if (info is null) return null;
        if (shown.TryGetValue(info, out SeasonPassShownPass? known)) return known;
        var pass = new SeasonPassShownPass(info.ContainerId, info.InstanceId, info.StartUtc, info.EndUtc, info.HeroType,
            info.Data?.Balance?.GetValueOrDefault(BattlePassManager.TokensKey) ?? 0, info.Tags,
            info.Tracks.ToDictionary(t => t.Key, t => Show(t.Value), StringComparer.Ordinal), info.Data);
        shown.AddOrUpdate(info, pass);
        sources.AddOrUpdate(pass, info);
        return pass;
    }

    static SeasonPassShownTrack? Show(BattlePassTrackData? track) =>
        track is null ? null : new(track.Locked, track.Milestones?.ToDictionary(m => m.Key, m => m.Value is null ? null : new SeasonPassShownMilestone(m.Value.Requirements, m.Value.Rewards)));
}
