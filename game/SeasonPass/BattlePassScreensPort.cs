/*
 * Gives the season pass screens a view of whichever battle pass manager the service registry holds
 * at the moment of use. Show turns a backend feature view into a shown pass and remembers the pair
 * in two weak tables; claim queries hand that pass back and Source finds the view it came from, so
 * a pass has to be read here before it can be asked about. State listeners are kept in a list that
 * Follow moves to a new manager, which happens when a member calling Follow is used, not by
 * itself.
 */
using System.Runtime.CompilerServices;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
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
    readonly ServiceRef<BattlePassManager> _manager = new(services, nameof(BattlePassScreensPort));
    readonly ServiceRef<OWKAnalyticsManager> _analytics = new(services, nameof(BattlePassScreensPort));
    readonly ServiceRef<IBattlePassHost> _host = new(services, nameof(BattlePassScreensPort));
    // Both ways between a feature view and what the screens got of it: claims ask about the view they showed.
    readonly ConditionalWeakTable<BattlePassFeatureInfo, SeasonPassShownPass> _shown = new();
    /// <summary>
    /// Keys are matched by reference and held weakly, so a pair can be collected once the screens
    /// and the manager have let go of both objects. A copy of a pass with the same values is not
    /// found.
    /// </summary>
    readonly ConditionalWeakTable<SeasonPassShownPass, BattlePassFeatureInfo> _sources = new();
    /// <summary>
    /// Guards _listeners and _followed together, so that adding or removing a listener cannot
    /// interleave with a move and leave it on the old manager or subscribed twice.
    /// </summary>
    readonly Lock _followLock = new();
    readonly List<Action> _listeners = [];
    /// <summary>
    /// The manager the listed listeners are subscribed to now. Null means they wait in the list
    /// until Follow finds a manager.
    /// </summary>
    BattlePassManager? _followed;

    public object? Controller => Follow();

    public bool IsControllerAlive => Follow() is { IsAlive: true };

    // Each listener stays the manager's own subscriber, so the manager keeps one failing listener from the others.
    public event Action StateChanged
    {
        add
        {
            // Moves the earlier listeners first. The new one is not in the list yet, so it is
            // subscribed once, below, and to the current manager.
            Follow();
            lock (_followLock)
            {
                _listeners.Add(value);
                if (_followed is not null) _followed.StateChanged += value;
            }
        }
        remove
        {
            lock (_followLock)
            {
                // A delegate that is not in the list was not subscribed through here, so the
                // manager is left alone.
                if (_listeners.Remove(value) && _followed is not null) _followed.StateChanged -= value;
            }
        }
    }

    public event Action CloudSaveAvailabilityChanged
    {
        add { if (_host.Value is { } current) current.CloudSaveAvailabilityChanged += value; }
        remove { if (_host.Value is { } current) current.CloudSaveAvailabilityChanged -= value; }
    }

    /// <summary>Moves the listeners of state changes to the manager the world holds now.</summary>
    BattlePassManager? Follow()
    {
        BattlePassManager? current = _manager.Value;
        lock (_followLock)
        {
            // Also covers no manager before and none now. Without this exit each read would
            // unsubscribe and resubscribe all listeners.
            if (ReferenceEquals(current, _followed)) return current;
            foreach (Action listener in _listeners)
            {
                if (_followed is not null) _followed.StateChanged -= listener;
                if (current is not null) current.StateChanged += listener;
            }
            _followed = current;
        }
        return current;
    }

    public SeasonPassShownPass? CurrentPass => Show(Follow()?.GetCurrentPresentationFeature());

    /// <summary>
    /// Null when there is no manager, the container has no feature, or the feature is not ready
    /// yet.
    /// </summary>
    public SeasonPassShownPass? BoundPass(string containerId) =>
        Follow() is { } current && current.TryGetFeature(containerId, out BattlePassFeatureInfo? bound) && bound is { IsReady: true } ? Show(bound) : null;

    public string? PresentationUserId => Follow()?.PresentationUserId;

    public string? LocalSaveUserId => Follow()?.LocalSaveUserId;

    public bool IsClaimContextReady => Follow() is { } current && current.IsClaimPresentationReady && !current.IsCloudSaveSyncing;

    public int DisplayedTokens(SeasonPassShownPass pass) => _manager.Required.GetDisplayedTokens(pass.ContainerId, pass.InstanceId, pass.BalanceTokens);

    /// <summary>
    /// With 120 tokens displayed and 30 of them not yet shown in the widget, this gives 90; the
    /// floor keeps a larger unshown count from turning it negative.
    /// </summary>
    public int WidgetTokens(SeasonPassShownPass pass) =>
        Math.Max(0, DisplayedTokens(pass) - _manager.Required.GetUnshownTokens(pass.ContainerId, pass.InstanceId));

    public bool HasPaidPremiumPurchase(string containerId, string instanceId) => _manager.Value?.HasPaidPremiumPurchase(containerId, instanceId) == true;

    public bool HasPendingPremiumPurchase(string containerId, string instanceId) => _manager.Value?.HasPendingPremiumPurchase(containerId, instanceId) == true;

    public bool CanPurchasePremium => _manager.Value is { CanPurchasePremium: true };

    public bool IsRewardClaimed(SeasonPassShownPass pass, string trackId, int step) => _manager.Required.IsRewardClaimedForPresentation(Source(pass), trackId, step);

    public bool CanClaimShown(SeasonPassShownPass pass, string trackId, int step) => _manager.Required.CanClaimForPresentation(Source(pass), trackId, step);

    /// <summary>
    /// A null pass goes to the manager as null, while a pass that did not come from this port makes
    /// Source throw.
    /// </summary>
    public bool CanClaimPass(SeasonPassShownPass? pass) => _manager.Value is { } current && current.CanClaimPresentedFeature(pass is null ? null : Source(pass));

    public bool CanClaim(string trackId, int milestone) => _manager.Value?.CanClaim(trackId, milestone) == true;

    public SeasonPassClaim Claim(string trackId, int milestone) => Map(_manager.Required.ClaimReward(trackId, milestone));

    /// <summary>
    /// The spread runs through the whole result here, so the screens get a finished list and not a
    /// query that would run again at each enumeration.
    /// </summary>
    public IReadOnlyList<SeasonPassClaim> ClaimAll() => [.. _manager.Required.ClaimAllPendingRewards().Select(Map)];

    public void PresentClaimReward(SeasonPassClaim claim) => _manager.Value?.PresentClaimReward(new BattlePassRewardPayout
    {
        Success = claim.Success, Error = claim.Error, ReceiptId = claim.ReceiptId, Rewards = claim.Rewards, TrackId = claim.TrackId, Milestone = claim.Milestone,
    });

    public int ClaimableRewardCount => _manager.Value?.GetClaimableRewardCount() ?? 0;

    public Task<bool> PurchasePremiumAsync(string containerId, string instanceId) => _manager.Required.PurchasePremiumAsync(containerId, instanceId);

    public void PresentPremiumHeroUnlock() => _manager.Value?.PresentPendingPremiumHeroUnlock(true);

    public string? AnalyticsSeasonId => _manager.Value?.GetAnalyticsSeasonId();

    public void TrackScreen(string eventName, string? seasonId, string? origin = null) =>
        BattlePassManager.TrackSeasonPassScreen(_analytics.Value, eventName, seasonId, origin);

    static SeasonPassClaim Map(BattlePassRewardPayout payout) =>
        new(payout.Success, payout.Error, payout.ReceiptId, payout.Rewards, payout.TrackId, payout.Milestone, payout.RequiresRewardScreen);

    /// <summary>
    /// Claims need the very view the pass was made from, so a pass built elsewhere is refused with
    /// an exception instead of being matched by its ids.
    /// </summary>
    BattlePassFeatureInfo Source(SeasonPassShownPass pass) =>
        _sources.TryGetValue(pass, out BattlePassFeatureInfo? info) ? info : throw new ArgumentException("The pass was not read through this port.", nameof(pass));

    SeasonPassShownPass? Show(BattlePassFeatureInfo? info)
    {
        if (info is null) return null;
        // The same view gives the same pass object, so repeated reads neither rebuild the tracks
        // nor lose the link back to the view.
        if (_shown.TryGetValue(info, out SeasonPassShownPass? known)) return known;
        // The balance is copied once, at the first mapping, and is 0 when the data, the balance or
        // the token key is missing.
        var pass = new SeasonPassShownPass(info.ContainerId, info.InstanceId, info.StartUtc, info.EndUtc, info.HeroType,
            info.Data?.Balance?.GetValueOrDefault(BattlePassManager.TokensKey) ?? 0, info.Tags,
            info.Tracks.ToDictionary(t => t.Key, t => Show(t.Value), StringComparer.Ordinal), info.Data);
        _shown.AddOrUpdate(info, pass);
        // If two threads map one view at once, _shown keeps the later pass, but both passes are
        // entered here and both can still be claimed with.
        _sources.AddOrUpdate(pass, info);
        return pass;
    }

    /// <summary>
    /// Nulls are carried over: a null track stays null, and a milestone without a record keeps its
    /// number with a null value.
    /// </summary>
    static SeasonPassShownTrack? Show(BattlePassTrackData? track) =>
        track is null ? null : new(track.Locked, track.Milestones?.ToDictionary(m => m.Key, m => m.Value is null ? null : new SeasonPassShownMilestone(m.Value.Requirements, m.Value.Rewards)));
}
