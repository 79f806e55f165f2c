#if DEBUG
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup;
using static Bastionfray.Game.SeasonPass.BattlePassManager;
#if DEBUG
using Bastionfray.Backend.LiveOps.BattlePass.Debug;
#endif

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// The debug tools of the pass. The full-save reset: every bound pass reset on the server and checked
/// there, the device's season pass files and recovery intents cleared; on any failure the files and
/// intents come back as they were and the game keeps its save. Tokens granted from the debugger,
/// counted into the outbox like a match's and flown into the play page's widget. The debugger's page.
/// </summary>
internal sealed class BattlePassDebugTools(IBattlePassSession session, BattlePassNeeds needs, BattlePassFeatures features, BattlePassTokens tokens,
    BattlePassRewards rewards, BattlePassClaims claims, BattlePassPremium premium, Action forgetPendingProgressSync,
    Func<bool> debugFullResetInProgress, Func<CancellationToken> leaseLifetime)
{
    internal static readonly TimeSpan FullResetTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Whether the game data manager runs the debug full reset; tests may replace it.</summary>
    public Func<bool> DebugFullResetInProgress { get; set; } = debugFullResetInProgress;

    /// <summary>Ends when the play lease is lost; tests may replace it.</summary>
    public Func<CancellationToken> LeaseLifetime { get; set; } = leaseLifetime;

    /// <summary>Why the last full-save reset of the pass did not complete; none while one starts and after one that did.</summary>
    public string? LastFullSaveResetError { get; private set; }

    public async Task<bool> ResetActivePassForFullSaveAsync()
    {
        LastFullSaveResetError = null;
        if (!DebugFullResetInProgress())
        {
            LastFullSaveResetError = FullResetNeedsDebugButton;
            return false;
        }
        if (!session.HasLoadedAccount || !session.LeaseHeld() || !premium.IsOnline()) return Refuse(NeedsConnectedAccount);
        if (needs.DebugService.Value is not { } debug) return Refuse(NeedsDebugService);
        if (premium.IsPurchasing) return Refuse(PurchaseStillRunning);

        string userId = session.LocalSaveUserId!;
        string startingContainerId = session.Service!.ActiveContainerId ?? "";
        bool entered = false, confirmed = false;
        BattlePassPendingUnlockCache? pending = null;
        List<PendingTrackUnlock>? savedUnlocks = null;
        List<BattlePassDiscardedUnlock>? savedDiscarded = null;
        BattlePassDebugLocalFiles? localFiles = null;
        using var run = CancellationTokenSource.CreateLinkedTokenSource(session.IsDestroyed ? new CancellationToken(true) : session.Lifetime, LeaseLifetime());
        run.CancelAfter(FullResetTimeout);
        CancellationToken token = run.Token;
        bool SameAccount() => session.HasLoadedAccount && string.Equals(session.LocalSaveUserId, userId, StringComparison.Ordinal);
        bool StillBound(string containerId, string instanceId) =>
            session.Service!.Containers.TryGetValue(containerId, out IBattlePassContainer? bound) && bound.BackendInstanceId == instanceId;
        try
        {
            await session.Gate.WaitAsync(token);
            entered = true;
            if (!SameAccount()) throw new InvalidOperationException("Account or season changed before the battle pass reset.");
            await claims.FlushLocalClaimsAsync();

            localFiles = BattlePassDebugLocalFiles.DeleteForDebugReset(session.DataFolder, userId);
            DropLocalPassFiles();

            pending = await StorageModule.Api.LoadAsync<BattlePassPendingUnlockCache>(token);
            token.ThrowIfCancellationRequested();
            if (!SameAccount()) throw new InvalidOperationException("Account changed before clearing pending Battle Pass unlocks.");
            if (pending is null) throw new InvalidOperationException("Battle Pass pending unlock cache could not be loaded for reset.");
            (savedUnlocks, savedDiscarded) = (pending.Unlocks, pending.Discarded);
            (pending.Unlocks, pending.Discarded) = ([], []);
            FlushResult flushed = await StorageModule.Api.Flush(pending, token);
            if (flushed.Status is not (FlushStatus.Success or FlushStatus.SuccessAfterSync or FlushStatus.Skipped))
                throw new InvalidOperationException("Battle Pass pending unlock reset could not be persisted: " + flushed.ErrorMessage);

            var targets = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var (id, container) in session.Service.Containers)
                if (!string.IsNullOrWhiteSpace(container.BackendInstanceId)) targets[id] = container.BackendInstanceId;
            foreach (var (containerId, instanceId) in targets)
                await ResetOnePassAsync(debug, containerId, instanceId, SameAccount, StillBound, token);

            await claims.FlushLocalClaimsAsync();
            DropLocalPassFiles();
            claims.ForgetRewardScreens();
            premium.ForgetHeroPopup();
            forgetPendingProgressSync();
            if (startingContainerId.Length > 0 && session.Service.Containers.ContainsKey(startingContainerId)) session.Service.SetActiveContainerId(startingContainerId);
            features.Cache?.Invalidate(userId, "");
            if (!await features.CacheFetchedFeaturesAsync(token, null, new HashSet<string>(targets.Keys, StringComparer.Ordinal), false))
                throw new InvalidOperationException("The reset battle pass could not be refreshed for presentation.");
            session.NotifyStateChanged();
            confirmed = true;
            Log.Info("All bound battle passes and local recovery intents were reset before replacing the game save.");
            return true;
        }
        catch (Exception e)
        {
            LastFullSaveResetError = e.Message;
            Log.Warning("Battle pass reset was not completed: " + e.Message);
            return false;
        }
        finally
        {
            if (entered)
            {
                try
                {
                    if (!confirmed) await RollBackFullResetAsync(pending, savedUnlocks, savedDiscarded, localFiles, SameAccount());
                    if (SameAccount() && startingContainerId.Length > 0 && session.Service!.ActiveContainerId != startingContainerId
                        && session.Service.Containers.ContainsKey(startingContainerId))
                        session.Service.SetActiveContainerId(startingContainerId);
                }
                finally
                {
                    session.Gate.Release();
                }
            }
        }
    }

    bool Refuse(string message)
    {
        LastFullSaveResetError = message;
        Log.Warning(message);
        return false;
    }

    /// <summary>Forgets the in-memory progress store and reward journal; both are read again from disk when next needed.</summary>
    void DropLocalPassFiles()
    {
        tokens.ForgetLocalState();
        rewards.ForgetLocalState();
    }

    async Task ResetOnePassAsync(IBattlePassDebugService debug, string containerId, string instanceId, Func<bool> sameAccount,
        Func<string, string, bool> stillBound, CancellationToken token)
    {
        if (!sameAccount() || !stillBound(containerId, instanceId))
            throw new InvalidOperationException("Account or season changed before resetting a bound battle pass.");
        session.Service!.SetActiveContainerId(containerId);
        Result<BattlePassData, BattlePassError> reset = await debug.ResetAsync(token);
        if (reset.IsFailure) throw new InvalidOperationException("Battle pass reset failed: " + reset.Error);
        token.ThrowIfCancellationRequested();
        if (!sameAccount() || session.Service.ActiveContainerId != containerId || !stillBound(containerId, instanceId))
            throw new InvalidOperationException("Account or season changed before resetting Battle Pass premium.");
        bool hadPremium = reset.Value.Tracks?.ContainsKey(PremiumTrackId) == true;
        if (hadPremium)
        {
            Result<BattlePassData, BattlePassError> locked = await debug.SetTrackLockedAsync(PremiumTrackId, true, token);
            if (locked.IsFailure) throw new InvalidOperationException("Battle pass premium reset failed: " + locked.Error);
        }
        IBattlePassContainer container = session.Service.Containers[containerId];
        Result<BattlePassSyncResult, BattlePassError> sync = await container.SyncAsync(null, token);
        token.ThrowIfCancellationRequested();
        if (!sameAccount() || !stillBound(containerId, instanceId))
            throw new InvalidOperationException("Account or season changed during the battle pass reset.");
        if (sync.IsFailure || sync.Value.FromCache) throw new InvalidOperationException(ResetNotVerified);
        BattlePassData? data = sync.Value.Data;
        if (data?.Tracks is null) throw new InvalidOperationException(PremiumResetNotConfirmed);
        bool owned;
        if (data.Tracks.TryGetValue(PremiumTrackId, out BattlePassTrackData? premium))
            owned = premium is null ? throw new InvalidOperationException(PremiumResetNotConfirmed) : !premium.Locked;
        else owned = hadPremium;
        if (owned) throw new InvalidOperationException(PremiumResetNotConfirmed);
        if (data.InfiniteClaimCount != 0 || data.Balance?.Values.Any(v => v != 0) == true
            || data.Tracks.Values.Any(t => t?.Milestones?.Values.Any(m => m?.Status == BattlePassMilestoneStatus.Claimed) == true))
            throw new InvalidOperationException(ProgressLeftOnServer);
    }

    async Task RollBackFullResetAsync(BattlePassPendingUnlockCache? pending, List<PendingTrackUnlock>? savedUnlocks, List<BattlePassDiscardedUnlock>? savedDiscarded,
        BattlePassDebugLocalFiles? localFiles, bool sameAccount)
    {
        if (pending is not null && savedUnlocks is not null && savedDiscarded is not null)
        {
            try
            {
                (pending.Unlocks, pending.Discarded) = (savedUnlocks, savedDiscarded);
                if (sameAccount && !pending.IsDeleted) await StorageModule.Api.Flush(pending, session.IsDestroyed ? CancellationToken.None : session.Lifetime);
            }
            catch (Exception e)
            {
                Log.Warning("Battle Pass reset rollback could not be persisted: " + e.Message);
            }
        }
        if (localFiles is null) return;
        try
        {
            localFiles.Restore(includeFeatureCache: sameAccount);
        }
        catch (Exception e)
        {
            Log.Warning("Battle Pass local reset files could not be restored: " + e.Message);
        }
    }

    // ---- debug tokens ------------------------------------------------------------------------------------


    public const string DebugTokensNeedSave = "An active pass and a writable, loaded game save are required.";

    bool _debugTokenFlightRequested, _debugTokenFlightRunning;
    string? _debugTokenOwner, _debugTokenContainerId, _debugTokenInstanceId;

    public bool IsDebugTokenFlightRequested => _debugTokenFlightRequested;
    public bool IsDebugTokenFlightRunning => _debugTokenFlightRunning;

    /// <summary>Grants <paramref name="amount"/> tokens to the current pass; -1 is one match's worth.</summary>
    public void AddDebugTokens(int amount)
    {
        try
        {
            BattlePassFeatureInfo? feature = features.GetCurrentPresentationFeature();
            if (feature is not { IsRunning: true } || !session.IsFeatureEnabled
                || needs.GameData.Value is not { IsSaveLoaded: true, IsReplacingSave: false, BLOCK_STATE: false }
                || needs.Loading.Value?.IsLoadingComplete != true || !FileBasedPrefs.CanSave || session.LeaseBlocked())
                throw new InvalidOperationException(DebugTokensNeedSave);
            if (amount == -1) amount = feature.TokensGain;
            if (amount < 1) throw new ArgumentOutOfRangeException(nameof(amount), "Debug token amount must be positive.");
            BattlePassProgressStore store = tokens.GetProgressStore() ?? throw new InvalidOperationException("The battle pass progress owner is unavailable.");
            store.Award(feature.ContainerId, feature.InstanceId, "debug:" + Guid.NewGuid().ToString("N"), amount);
            _debugTokenOwner = store.UserId;
            _debugTokenContainerId = feature.ContainerId;
            _debugTokenInstanceId = feature.InstanceId;
            _debugTokenFlightRequested = true;
            tokens.SetTokenFlightOrigin(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            session.RequestStateProcessing(true);
            tokens.LastProgressError = null;
            session.NotifyStateChanged();
            TryPresentDebugTokens();
        }
        catch (Exception e)
        {
            tokens.LastProgressError = e.Message;
            Log.Warning("Could not add debug battle pass tokens: " + e.Message);
        }
    }

    /// <summary>Starts the flight of granted debug tokens once the menu's play page is shown and free; a request of another account or pass is dropped.</summary>
    public void TryPresentDebugTokens()
    {
        if (!_debugTokenFlightRequested || _debugTokenFlightRunning || tokens.IsPresentingTokens) return;
        if (tokens.PassProgressOwnerId != _debugTokenOwner)
        {
            _debugTokenFlightRequested = false;
            return;
        }
        if (needs.Director.Value is not { IsMainMenuFocused: true, IsOnTransmissionCooldown: false } director
            || !director.IsPlayPageShown
            || needs.Sequences.Value is not { IsInSequence: false, IsStartupSequenceRunning: false }
            || needs.MatchTutorial.Value is { CurrentActiveTutorialIdx: not -1 } || needs.Input.Value is { IsUIInputBlockedPopup: true })
            return;
        if (features.GetCurrentPresentationFeature() is not { } feature || feature.ContainerId != _debugTokenContainerId || feature.InstanceId != _debugTokenInstanceId)
        {
            _debugTokenFlightRequested = false;
            return;
        }
        if (director.PlayPageTokenFlight() is { } flight) session.StartRoutine(PresentDebugTokens(flight));
    }

    IEnumerator PresentDebugTokens(IEnumerator flight)
    {
        string? owner = _debugTokenOwner, containerId = _debugTokenContainerId, instanceId = _debugTokenInstanceId;
        _debugTokenFlightRequested = false;
        _debugTokenFlightRunning = true;
        try
        {
            yield return flight;
        }
        finally
        {
            _debugTokenFlightRunning = false;
            try
            {
                if (owner is not null && containerId is not null && instanceId is not null && tokens.PassProgressOwnerId == owner
                    && features.GetCurrentPresentationFeature() is { } feature && feature.ContainerId == containerId && feature.InstanceId == instanceId
                    && tokens.GetProgressStore()?.FindTokens(containerId, instanceId) is { Unpresented: > 0 })
                    _debugTokenFlightRequested = true;
            }
            catch (Exception e)
            {
                tokens.LastProgressError = e.Message;
            }
        }
    }

    // ---- the debugger's page ---------------------------------------------------------------------------

    static readonly JsonSerializerOptions s_indentedJson = new() { WriteIndented = true };

    /// <summary>The debugger page's text; the manager adds the lines of its own start-up state.</summary>
    public string GetAllActivFeatureLogs(string startLine, string cloudSaveLine, int manualBindings)
    {
        DateTime now = session.GetFeatureUtcNow();
        var lines = new List<string>();
        void Line(FormattableString text) => lines.Add(text.ToString(CultureInfo.InvariantCulture));
        List<BattlePassFeatureInfo> current = features.Cache?.GetCurrentFeatures(now, session.ActiveContainerId) ?? [];
        if (current.Count > 0)
        {
            Line($"Active battle pass features: {current.Count}");
            foreach (BattlePassFeatureInfo feature in current)
            {
                lines.Add("");
                lines.Add("FeatureId: " + feature.FeatureId);
                lines.Add("ContainerId: " + feature.ContainerId);
                lines.Add("InstanceId: " + feature.InstanceId);
                lines.Add("ConfigVersion: " + feature.ConfigVersion);
                lines.Add("Start UTC: " + Instant(feature.StartUtc));
                lines.Add("End UTC: " + Instant(feature.EndUtc));
                Line($"Selected: {feature.IsSelected}, Ready: {feature.IsReady}, Cache: {feature.IsFromCache}");
                Line($"HeroType: {feature.HeroType}, Tokens per match: {feature.TokensGain}, EffortDays: {feature.EffortDays}");
                lines.Add("Body (including tracks and rewards):");
                lines.Add(JsonSerializer.Serialize(feature.Data, s_indentedJson));
            }
            return string.Join("\n", lines);
        }
        lines.Add("No active battle pass features.");
        Line($"Current UTC: {now:O}");
        lines.Add(startLine);
        lines.Add(cloudSaveLine);
        Line($"Authenticated: {session.GetAuthenticatedApi() is not null}, Account loaded: {session.HasLoadedAccount}");
        lines.Add("Initialization error: " + (session.LastError ?? "none"));
        lines.Add("Feature fetch error: " + (features.LastFeatureLoadError ?? "none"));
        lines.Add("Cache error: " + (features.Cache?.LastError ?? "none"));
        Line($"SDK containers: {session.Service?.Containers.Count ?? 0}, Manual bindings: {manualBindings}");
        lines.Add(features.Cache?.GetDiagnostics(now).TrimEnd('\n') ?? "Feature cache has not been created yet.");
        lines.Add("Last backend assignment (FeatureId contains: battle_pass):");
        lines.Add(features.AssignmentsLog);
        return string.Join("\n", lines);
    }

    static string Instant(DateTime? at) => at?.ToString("O", CultureInfo.InvariantCulture) ?? "unbounded";
}
#endif
