using System.Collections;
using System.Numerics;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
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

    public IReadOnlyList<BattlePassFeatureInfo> Features => features.Features;
    public string? LastFeatureLoadError => features.LastFeatureLoadError;
    public string? LastFeatureCacheError => features.LastFeatureCacheError;
    public bool TryGetFeature(string containerId, out BattlePassFeatureInfo? feature) => features.TryGetFeature(containerId, out feature);
    public bool TryGetTrack(string trackId, out BattlePassTrackData? track) => features.TryGetTrack(trackId, out track);
    public bool TryGetMilestone(string trackId, int milestoneNum, out BattlePassMilestoneData? milestone) => features.TryGetMilestone(trackId, milestoneNum, out milestone);
    public int HeroType => features.HeroType;
    public int TokensGain => features.TokensGain;
    public static IEnumerable<(string FeatureId, FeatureInstanceContainerEntry Entry)> EnumerateSeasonPassFeatures(FeatureInstanceListResult? assignments) =>
        BattlePassFeatures.EnumerateSeasonPassFeatures(assignments);
    public IReadOnlyList<BattlePassFeatureInfo> GetCurrentFeatures() => features.GetCurrentFeatures();
    public BattlePassFeatureInfo? GetCurrentPresentationFeature() => features.GetCurrentPresentationFeature();
    public IReadOnlyList<BattlePassFeatureInfo> GetLocalTestFeatures(bool currentOnly) => features.GetLocalTestFeatures(currentOnly);

    // ---- tokens ------------------------------------------------------------------------------------

    public string? LastProgressError => tokens.LastProgressError;
    internal Func<CancellationToken, Task>? AfterDeliveryReachedServer { get => tokens.AfterDeliveryReachedServer; set => tokens.AfterDeliveryReachedServer = value; }
    public Action<AudioManager.SoundType>? TokenSoundPlayed { get => tokens.TokenSoundPlayed; set => tokens.TokenSoundPlayed = value; }
    public BattlePassProgressStore? GetProgressStore() => tokens.GetProgressStore();
    public string? PassProgressOwnerId => tokens.PassProgressOwnerId;
    public BattlePassMatchAward? AwardMatchTokens(string matchId, string? expectedUserId, bool hasWon, BattlePassMatchAward? original = null,
        bool fromRewardedVideo = false) => tokens.AwardMatchTokens(matchId, expectedUserId, hasWon, original, fromRewardedVideo);
    public int GetDisplayedTokens(string? containerId, string? instanceId, int serverBalance) => tokens.GetDisplayedTokens(containerId, instanceId, serverBalance);
    public int Tokens => tokens.Tokens;
    public bool HasPendingTokens => tokens.HasPendingTokens;
    public bool HasPendingPremiumPurchase(string containerId, string instanceId) => tokens.HasPendingPremiumPurchase(containerId, instanceId);
    public bool HasPaidPremiumPurchase(string containerId, string instanceId) => tokens.HasPaidPremiumPurchase(containerId, instanceId);
    public Task<bool> SynchronizeProgressAsync() => tokens.SynchronizeProgressAsync();
    public void SetTokenFlightOrigin(Vector2 screenPosition) => tokens.SetTokenFlightOrigin(screenPosition);
    public IEnumerator PresentMatchTokens(RectTransform target) => tokens.PresentMatchTokens(target);
    public int AnalyticsTier => tokens.AnalyticsTier;
    public string? GetAnalyticsSeasonId() => tokens.GetAnalyticsSeasonId();
    public static int GetReachedMilestone(BattlePassFeatureInfo feature, int tokens) => BattlePassTokens.GetReachedMilestone(feature, tokens);
    public static void TrackSeasonPassScreen(OWKAnalyticsManager? analytics, string eventName, string? seasonId, string? origin = null) =>
        BattlePassTokens.TrackSeasonPassScreen(analytics, eventName, seasonId, origin);

    // ---- rewards and claims ------------------------------------------------------------------------------

    public string? LastRewardError => rewards.LastRewardError;
    internal Action<ClaimStep>? AfterClaimStep { get => rewards.AfterClaimStep; set => rewards.AfterClaimStep = value; }
    public Dictionary<string, BattlePassRewardReceipt?> RewardReceipts => rewards.RewardReceipts;
    public static string RewardReceiptKey(string userId, string containerId, string instanceId, string? trackId, int step, int infiniteIndex) =>
        BattlePassRewards.RewardReceiptKey(userId, containerId, instanceId, trackId, step, infiniteIndex);
    public bool HasSafeRewardSave() => rewards.HasSafeRewardSave();
    public bool HasUnsettledRewards => rewards.HasUnsettledRewards;
    public static string ClaimedRewardsText(RewardSet rewards) => BattlePassRewards.ClaimedRewardsText(rewards);
    public bool CanClaim(string trackId, int milestoneNum) => claims.CanClaim(trackId, milestoneNum);
    public bool CanClaimForPresentation(BattlePassFeatureInfo feature, string trackId, int step) => claims.CanClaimForPresentation(feature, trackId, step);
    public bool IsRewardClaimedForPresentation(BattlePassFeatureInfo feature, string trackId, int step) => claims.IsRewardClaimedForPresentation(feature, trackId, step);
    public bool CanClaimPresentedFeature(BattlePassFeatureInfo? feature) => claims.CanClaimPresentedFeature(feature);
    public bool IsClaimPresentationReady => claims.IsClaimPresentationReady;

    /// <summary>A cloud change waits: a sync of another device, or the player's choice between two saves.</summary>
    internal bool IsCloudSaveSyncing => m_Host.Value is { CloudSaveHasPendingSync: true } or { CloudSaveUploadBlocked: true };
    public int GetClaimableRewardCount() => claims.GetClaimableRewardCount();
    public BattlePassRewardPayout ClaimReward(string trackId, int milestoneNum) => claims.ClaimReward(trackId, milestoneNum);
    public BattlePassRewardPayout ClaimInfiniteReward() => claims.ClaimInfiniteReward();
    public List<BattlePassRewardPayout> ClaimAllPendingRewards() => claims.ClaimAllPendingRewards();
    public BattlePassRewardPayout ClaimResolvedReward(string? trackId, int step, bool infinite, IBattlePassContainer? finishedContainer, bool onFinish) =>
        claims.ClaimResolvedReward(trackId, step, infinite, finishedContainer, onFinish);
    public void PresentClaimReward(BattlePassRewardPayout payout) => claims.PresentClaimReward(payout);
    public static IEnumerable<(string TrackId, int Milestone)> GetReachedFinishRewards(BattlePassFeatureInfo feature) => BattlePassClaims.GetReachedFinishRewards(feature);
    public static RewardSet BuildFinishedPassSummary(IEnumerable<BattlePassRewardReceipt> receipts) => BattlePassClaims.BuildFinishedPassSummary(receipts);

    // ---- premium -------------------------------------------------------------------------------------

    public bool IsStartingPremiumStoreCheckout => premium.IsStartingPremiumStoreCheckout;
    internal Func<bool> IsOnline { get => premium.IsOnline; set => premium.IsOnline = value; }
    internal Action? BeforeStorePaymentRecorded { get => premium.BeforeStorePaymentRecorded; set => premium.BeforeStorePaymentRecorded = value; }
    public bool HasActiveFeature => premium.HasActiveFeature;
    public bool CanUnlockTrack => premium.CanUnlockTrack;
    public bool CanPurchasePremium => premium.CanPurchasePremium;
    public Task<bool> PurchasePremiumAsync() => premium.PurchasePremiumAsync();
    public Task<bool> PurchasePremiumAsync(string containerId, string instanceId) => premium.PurchasePremiumAsync(containerId, instanceId);
    public void OnNoPendingPremiumPayment() => premium.OnNoPendingPremiumPayment();
    public Task<Result<BattlePassUnlockResult, BattlePassError>> TryUnlockTrackAsync(string trackId, string productId, CancellationToken cancellationToken) =>
        premium.TryUnlockTrackAsync(trackId, productId, cancellationToken);
    public void SetPaymentProvider(IBattlePassPaymentProvider provider) => premium.SetPaymentProvider(provider);
    public bool RecordPremiumStorePayment(string productId, string transactionId, string? receiptSignature, bool activeCheckout) =>
        premium.RecordPremiumStorePayment(productId, transactionId, receiptSignature, activeCheckout);
    public void TrackPremiumPurchase(string transactionId) => premium.TrackPremiumPurchase(transactionId);
    public void PresentPremiumStoreReceipt(string transactionId) => premium.PresentPremiumStoreReceipt(transactionId);
    public void PresentPendingPremiumHeroUnlock(bool fromPurchase = false, HeroType? preferredHero = null) => premium.PresentPendingPremiumHeroUnlock(fromPurchase, preferredHero);

    // ---- debug tools ------------------------------------------------------------------------------------
#if DEBUG

    internal static readonly TimeSpan FullResetTimeout = BattlePassDebugTools.FullResetTimeout;
    internal Func<bool> DebugFullResetInProgress { get => debugTools.DebugFullResetInProgress; set => debugTools.DebugFullResetInProgress = value; }
    internal Func<CancellationToken> LeaseLifetime { get => debugTools.LeaseLifetime; set => debugTools.LeaseLifetime = value; }
    public bool IsDebugTokenFlightRequested => debugTools.IsDebugTokenFlightRequested;
    public bool IsDebugTokenFlightRunning => debugTools.IsDebugTokenFlightRunning;
    public void AddDebugTokens(int amount) => debugTools.AddDebugTokens(amount);
    public void TryPresentDebugTokens() => debugTools.TryPresentDebugTokens();

    public static void AddBattlePassTokenDebug(BattlePassManager? manager, int amount)
    {
        if (manager is not null) manager.AddDebugTokens(amount);
        else Log.Warning("Cannot add debug battle pass tokens: BattlePassManager is missing.");
    }

    public string GetAllActivFeatureLogs()
    {
        IBattlePassHost? cloud = m_Host.Value;
        return debugTools.GetAllActivFeatureLogs(
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Initialization requested: {initializationRequested}, Ready: {IsReady}, Busy: {IsBusy}"),
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"CloudSave Ready: {cloud?.CloudSaveIsReady}, PendingSync: {cloud?.CloudSaveHasPendingSync}, SyncConflict: {cloud?.CloudSaveUploadBlocked}"),
            containerBindings.Count);
    }
#endif

    // ---- what the parts read of the manager ---------------------------------------------------------------

    /// <summary>The world's services the manager declares, for the screens' presentation helpers.</summary>
    internal BattlePassNeeds Needs => needs;

    IBattlePassService? IBattlePassSession.Service => service;
    SemaphoreSlim IBattlePassSession.Gate => operationGate;
    bool IBattlePassSession.IsDestroyed => destroyed;
    CancellationToken IBattlePassSession.Lifetime => DestroyCancellationToken;
    SynchronizationContext? IBattlePassSession.MainThreadContext => mainThreadContext;
    string IBattlePassSession.DataFolder => DataFolder;
    string? IBattlePassSession.CloudSaveOwner() => CloudSaveOwner();
    string IBattlePassSession.CloudSaveReadyUser() => CloudSaveReadyUser();
    bool IBattlePassSession.LeaseHeld() => LeaseHeld();
    bool IBattlePassSession.LeaseBlocked() => LeaseBlocked();
}
