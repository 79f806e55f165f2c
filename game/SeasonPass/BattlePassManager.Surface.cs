using System.Collections;
using System.Numerics;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Shop.Purchases;

namespace Bastionfray.Game.SeasonPass;

// The season pass as the game, the screens and the debug tools see it: each call goes to the part
// that owns the state it reads or changes.
public sealed partial class BattlePassManager : ISeasonPassTokens, ISeasonPassPurchase, ISeasonPassStoreCheckout
{
    public const string SeasonPassFeaturePattern = "battle_pass";
    public const int MinimumArena = 4;
    public const string FreeTrackId = SeasonPassKeys.FreeTrack;
    public const string PremiumTrackId = SeasonPassKeys.PremiumTrack;
    public const string TokensKey = SeasonPassKeys.Tokens;


    public const string PremiumProductId = ProductIds.IAP_SEASON_PASS;
    public const string PurchaseTrigger = "battle_pass";
    public const string CheckoutNeedsSave = "Season pass checkout requires the displayed season and its loaded save.";
    public const string UnlockPending = "Payment received; server unlock is pending.";
    public const string NotForSaleNow = "The season pass is not for sale now: its state is loading from the server; nothing was charged.";
    public const string NotCompleted = "Premium purchase was not completed.";
    public const string StoreCouldNotStart = "The store could not start the season pass purchase.";
    public const string PendingWithoutIntent = "A pending store purchase has no saved pass instance; resolve it before a new season checkout.";
    public const string InvalidCheckoutHero = "Premium checkout requires a valid featured hero.";
    public const string HeroWaitsForSave = "Featured hero unlock is waiting for the matching game save.";
    public const string InvalidFeaturedHero = "Premium pass has an invalid featured hero.";
    public const string NeedsConnectedAccount = "Battle pass reset requires a connected account and an active play lease.";
    public const string NeedsDebugService = "Battle pass reset requires the SDK debug service.";
    public const string PurchaseStillRunning = "Battle pass reset skipped while a premium purchase is still running.";
    public const string ResetNotVerified = "Battle pass reset could not be verified with the server.";
    public const string PremiumResetNotConfirmed = "The server did not confirm the Battle Pass premium reset.";
    public const string ProgressLeftOnServer = "The server still contains battle pass progress after the reset.";
    public const string NotReadyMessage = "Battle pass or matching game save is not ready.";
    public const string AlreadyPaidMessage = "This reward already has a payout receipt.";
    public const string DebugTokensNeedSave = "An active pass and a writable, loaded game save are required.";
    public const string LocalTestUnavailable = "Local battle pass test features are available only in the Editor or desktop builds.";
    public const string FullResetNeedsDebugButton = "Battle Pass full reset requires the debug UI reset button.";

    /// <summary>Seconds the token icons take from the origin to the widget, all of them together.</summary>
    public const float TokenFlightSeconds = 1.1f;

    /// <summary>The points of a claim where a debug script may hold the game, so that a run can be killed there.</summary>
    internal enum ClaimStep { Validated, Recorded, ContainerClaimed, Applying, SaveWritten, Settled }

    // ---- features ----------------------------------------------------------------------------------

    public IReadOnlyList<BattlePassFeatureInfo> Features => _features.Features;
    public string? LastFeatureLoadError => _features.LastFeatureLoadError;
    public string? LastFeatureCacheError => _features.LastFeatureCacheError;
    public bool TryGetFeature(string containerId, out BattlePassFeatureInfo? feature) => _features.TryGetFeature(containerId, out feature);
    public bool TryGetTrack(string trackId, out BattlePassTrackData? track) => _features.TryGetTrack(trackId, out track);
    public bool TryGetMilestone(string trackId, int milestoneNum, out BattlePassMilestoneData? milestone) => _features.TryGetMilestone(trackId, milestoneNum, out milestone);
    public int HeroType => _features.HeroType;
    public int TokensGain => _features.TokensGain;
    public static IEnumerable<(string FeatureId, FeatureInstanceContainerEntry Entry)> EnumerateSeasonPassFeatures(FeatureInstanceListResult? assignments) =>
        BattlePassFeatures.EnumerateSeasonPassFeatures(assignments);
    public IReadOnlyList<BattlePassFeatureInfo> GetCurrentFeatures() => _features.GetCurrentFeatures();
    public BattlePassFeatureInfo? GetCurrentPresentationFeature() => _features.GetCurrentPresentationFeature();
    public IReadOnlyList<BattlePassFeatureInfo> GetLocalTestFeatures(bool currentOnly) => _features.GetLocalTestFeatures(currentOnly);

    // ---- tokens ------------------------------------------------------------------------------------

    public string? LastProgressError => _tokens.LastProgressError;
    internal Func<CancellationToken, Task>? AfterDeliveryReachedServer { get => _tokens.AfterDeliveryReachedServer; set => _tokens.AfterDeliveryReachedServer = value; }
    public Action<AudioManager.SoundType>? TokenSoundPlayed { get => _tokens.TokenSoundPlayed; set => _tokens.TokenSoundPlayed = value; }
    public BattlePassProgressStore? GetProgressStore() => _tokens.GetProgressStore();
    public string? PassProgressOwnerId => _tokens.PassProgressOwnerId;
    public BattlePassMatchAward? AwardMatchTokens(string matchId, string? expectedUserId, bool hasWon, BattlePassMatchAward? original = null,
        bool fromRewardedVideo = false) => _tokens.AwardMatchTokens(matchId, expectedUserId, hasWon, original, fromRewardedVideo);
    public int GetDisplayedTokens(string? containerId, string? instanceId, int serverBalance) => _tokens.GetDisplayedTokens(containerId, instanceId, serverBalance);
    public int Tokens => _tokens.Tokens;
    /// <summary>The displayed tokens of a season that have not flown into the menu's widget yet.</summary>
    public int GetUnshownTokens(string? containerId, string? instanceId) => _tokens.GetUnshownTokens(containerId, instanceId);
    public bool HasPendingTokens => _tokens.HasPendingTokens;
    public bool HasPendingPremiumPurchase(string containerId, string instanceId) => _tokens.HasPendingPremiumPurchase(containerId, instanceId);
    public bool HasPaidPremiumPurchase(string containerId, string instanceId) => _tokens.HasPaidPremiumPurchase(containerId, instanceId);
    public Task<bool> SynchronizeProgressAsync() => _tokens.SynchronizeProgressAsync();
    public void SetTokenFlightOrigin(Vector2 screenPosition) => _tokens.SetTokenFlightOrigin(screenPosition);
    public IEnumerator PresentMatchTokens(RectTransform target) => _tokens.PresentMatchTokens(target);
    /// <summary>A token flight is on its way.</summary>
    public bool IsPresentingTokens => _tokens.IsPresentingTokens;
    public bool HasUnshownTokens => _tokens.HasUnshownTokens;
    public int AnalyticsTier => _tokens.AnalyticsTier;
    public string? GetAnalyticsSeasonId() => _tokens.GetAnalyticsSeasonId();
    public static int GetReachedMilestone(BattlePassFeatureInfo feature, int tokens) => BattlePassTokens.GetReachedMilestone(feature, tokens);
    public static void TrackSeasonPassScreen(OWKAnalyticsManager? analytics, string eventName, string? seasonId, string? origin = null) =>
        BattlePassTokens.TrackSeasonPassScreen(analytics, eventName, seasonId, origin);

    // ---- rewards and claims ------------------------------------------------------------------------------

    public string? LastRewardError => _rewards.LastRewardError;
    internal Action<ClaimStep>? AfterClaimStep { get => _rewards.AfterClaimStep; set => _rewards.AfterClaimStep = value; }
    public Dictionary<string, BattlePassRewardReceipt?> RewardReceipts => _rewards.RewardReceipts;
    public static string RewardReceiptKey(string userId, string containerId, string instanceId, string? trackId, int step, int infiniteIndex) =>
        BattlePassRewards.RewardReceiptKey(userId, containerId, instanceId, trackId, step, infiniteIndex);
    public bool HasSafeRewardSave() => _rewards.HasSafeRewardSave();
    public bool HasUnsettledRewards => _rewards.HasUnsettledRewards;
    public static string ClaimedRewardsText(RewardSet rewards) => BattlePassRewards.ClaimedRewardsText(rewards);
    public bool CanClaim(string trackId, int milestoneNum) => _claims.CanClaim(trackId, milestoneNum);
    public bool CanClaimForPresentation(BattlePassFeatureInfo feature, string trackId, int step) => _claims.CanClaimForPresentation(feature, trackId, step);
    public bool IsRewardClaimedForPresentation(BattlePassFeatureInfo feature, string trackId, int step) => _claims.IsRewardClaimedForPresentation(feature, trackId, step);
    public bool CanClaimPresentedFeature(BattlePassFeatureInfo? feature) => _claims.CanClaimPresentedFeature(feature);
    public bool IsClaimPresentationReady => _claims.IsClaimPresentationReady;

    /// <summary>A cloud change waits: a sync of another device, or the player's choice between two saves.</summary>
    internal bool IsCloudSaveSyncing => _host.Value is { CloudSaveHasPendingSync: true } or { CloudSaveUploadBlocked: true };
    public int GetClaimableRewardCount() => _claims.GetClaimableRewardCount();
    public BattlePassRewardPayout ClaimReward(string trackId, int milestoneNum) => _claims.ClaimReward(trackId, milestoneNum);
    public BattlePassRewardPayout ClaimInfiniteReward() => _claims.ClaimInfiniteReward();
    public List<BattlePassRewardPayout> ClaimAllPendingRewards() => _claims.ClaimAllPendingRewards();
    public BattlePassRewardPayout ClaimResolvedReward(string? trackId, int step, bool infinite, IBattlePassContainer? finishedContainer, bool onFinish) =>
        _claims.ClaimResolvedReward(trackId, step, infinite, finishedContainer, onFinish);
    public void PresentClaimReward(BattlePassRewardPayout payout) => _claims.PresentClaimReward(payout);
    public static IEnumerable<(string TrackId, int Milestone)> GetReachedFinishRewards(BattlePassFeatureInfo feature) => BattlePassClaims.GetReachedFinishRewards(feature);
    public static RewardSet BuildFinishedPassSummary(IEnumerable<BattlePassRewardReceipt> receipts) => BattlePassClaims.BuildFinishedPassSummary(receipts);

    // ---- premium -------------------------------------------------------------------------------------

    public bool IsStartingPremiumStoreCheckout => _premium.IsStartingPremiumStoreCheckout;
    internal Func<bool> IsOnline { get => _premium.IsOnline; set => _premium.IsOnline = value; }
    internal Action? BeforeStorePaymentRecorded { get => _premium.BeforeStorePaymentRecorded; set => _premium.BeforeStorePaymentRecorded = value; }
    public bool HasActiveFeature => _premium.HasActiveFeature;
    public bool CanUnlockTrack => _premium.CanUnlockTrack;
    public bool CanPurchasePremium => _premium.CanPurchasePremium;
    public Task<bool> PurchasePremiumAsync() => _premium.PurchasePremiumAsync();
    public Task<bool> PurchasePremiumAsync(string containerId, string instanceId) => _premium.PurchasePremiumAsync(containerId, instanceId);
    public void OnNoPendingPremiumPayment() => _premium.OnNoPendingPremiumPayment();
    public Task<Result<BattlePassUnlockResult, BattlePassError>> TryUnlockTrackAsync(string trackId, string productId, CancellationToken cancellationToken) =>
        _premium.TryUnlockTrackAsync(trackId, productId, cancellationToken);
    public void SetPaymentProvider(IBattlePassPaymentProvider provider) => _premium.SetPaymentProvider(provider);
    public bool RecordPremiumStorePayment(string productId, string transactionId, string? receiptSignature, bool activeCheckout) =>
        _premium.RecordPremiumStorePayment(productId, transactionId, receiptSignature, activeCheckout);
    public void TrackPremiumPurchase(string transactionId) => _premium.TrackPremiumPurchase(transactionId);
    public void PresentPremiumStoreReceipt(string transactionId) => _premium.PresentPremiumStoreReceipt(transactionId);
    public void PresentPendingPremiumHeroUnlock(bool fromPurchase = false, HeroType? preferredHero = null) => _premium.PresentPendingPremiumHeroUnlock(fromPurchase, preferredHero);

    // ---- debug tools ------------------------------------------------------------------------------------
#if DEBUG

    internal static readonly TimeSpan FullResetTimeout = BattlePassDebugTools.FullResetTimeout;
    internal Func<bool> DebugFullResetInProgress { get => _debugTools.DebugFullResetInProgress; set => _debugTools.DebugFullResetInProgress = value; }
    internal Func<CancellationToken> LeaseLifetime { get => _debugTools.LeaseLifetime; set => _debugTools.LeaseLifetime = value; }
    public bool IsDebugTokenFlightRequested => _debugTools.IsDebugTokenFlightRequested;
    public bool IsDebugTokenFlightRunning => _debugTools.IsDebugTokenFlightRunning;
    public void AddDebugTokens(int amount) => _debugTools.AddDebugTokens(amount);
    public void TryPresentDebugTokens() => _debugTools.TryPresentDebugTokens();

    public static void AddBattlePassTokenDebug(BattlePassManager? manager, int amount)
    {
        if (manager is not null) manager.AddDebugTokens(amount);
        else Log.Warning("Cannot add debug battle pass tokens: BattlePassManager is missing.");
    }

    public string GetAllActivFeatureLogs()
    {
        IBattlePassHost? cloud = _host.Value;
        return _debugTools.GetAllActivFeatureLogs(
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Initialization requested: {_initializationRequested}, Ready: {IsReady}, Busy: {IsBusy}"),
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"CloudSave Ready: {cloud?.CloudSaveIsReady}, PendingSync: {cloud?.CloudSaveHasPendingSync}, SyncConflict: {cloud?.CloudSaveUploadBlocked}"),
            containerBindings.Count);
    }
#endif

    // ---- what the parts read of the manager ---------------------------------------------------------------

    /// <summary>The world's services the manager declares, for the screens' presentation helpers.</summary>
    internal BattlePassNeeds Needs => _needs;

    IBattlePassService? IBattlePassSession.Service => _service;
    SemaphoreSlim IBattlePassSession.Gate => _operationGate;
    bool IBattlePassSession.IsDestroyed => _destroyed;
    CancellationToken IBattlePassSession.Lifetime => DestroyCancellationToken;
    SynchronizationContext? IBattlePassSession.MainThreadContext => _mainThreadContext;
    string IBattlePassSession.DataFolder => DataFolder;
    string? IBattlePassSession.CloudSaveOwner() => CloudSaveOwner();
    string IBattlePassSession.CloudSaveReadyUser() => CloudSaveReadyUser();
    bool IBattlePassSession.LeaseHeld() => LeaseHeld();
    bool IBattlePassSession.LeaseBlocked() => LeaseBlocked();
}
