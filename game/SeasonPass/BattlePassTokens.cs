/*
 * Counts won match tokens into a progress store per account, delivers them to the server and
 * animates them into the menu widget. AwardMatchTokens writes to the store;
 * SynchronizeProgressAsync then runs DeliverProgressAsync through the session, which confirms or
 * sends what is pending, and a delivery held by the server is tried again by a timed routine.
 * Presentation runs separately: PresentMatchTokens works from the unpresented count, delivery from
 * the pending count. The account can change across an await or a frame, so both paths note the
 * store's owner at the start and compare it again before they write to the store.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Startup.Saving;
using static Bastionfray.Game.SeasonPass.BattlePassManager;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// Match tokens: counted into the account's outbox when the result shows, shown at once, delivered to
/// the server under a delivery id by the next progress sync, and flown to the menu's widget.
/// </summary>
internal sealed class BattlePassTokens(IBattlePassSession session, BattlePassNeeds needs, BattlePassFeatures features, Action onProgressDelivered)
{

    const int TokenIconType = 6;

    /// <summary>
    /// The last opened store, reused while its user id matches the account asked for and replaced
    /// when another account is.
    /// </summary>
    BattlePassProgressStore? _progressStore;
    /// <summary>
    /// Set for the whole of a sync, awaits included, so a second call meanwhile is marked due and
    /// turned away.
    /// </summary>
    bool _syncingProgress;
    /// <summary>
    /// Makes the next sync run even with no tokens pending and visit every bound container. A run
    /// that fails leaves it set, so the request is not lost.
    /// </summary>
    bool _progressSyncRequested;
    /// <summary>
    /// Where the next flight starts on screen; null means the screen centre. It is kept until a
    /// flight has been marked as presented.
    /// </summary>
    Vector2? _tokenFlightOrigin;
    float _tokenPresentationBusyUntil;

    public string? LastProgressError { get; set; }

    /// <summary>Runs after a delivery reached the server and before it is confirmed; a debug script holds the game there.</summary>
    internal Func<CancellationToken, Task>? AfterDeliveryReachedServer { get; set; }

    /// <summary>The store of the account whose save is loaded, none without one; an opening failure is thrown.</summary>
    public BattlePassProgressStore? GetProgressStore()
    {
        // No store while the save is absent, not loaded or being replaced, since its user id
        // cannot be relied on then.
        if (needs.GameData.Value is not { IsSaveLoaded: true, IsReplacingSave: false, ProgressSave: { } save }) return null;
        string? account;
        // With a signed-in user, that user's store is opened if the save, the cloud save's ready
        // user or its owner names the same id. With user B signed in over a save of user A, the
        // result is null unless the cloud save names B. Without a sign-in, the save's own id
        // counts, provided the cached features belong to it too.
        if (session.GetAuthenticatedApi() is { UserId: { Length: > 0 } user })
            account = string.Equals(save.SaveGameUserId, user, StringComparison.Ordinal) || string.Equals(session.CloudSaveReadyUser(), user, StringComparison.Ordinal)
                || string.Equals(session.CloudSaveOwner(), user, StringComparison.Ordinal) ? user : null;
        else
            account = !string.IsNullOrEmpty(save.SaveGameUserId) && string.Equals(features.CacheUserId, save.SaveGameUserId, StringComparison.Ordinal)
                ? save.SaveGameUserId : null;
        if (account is null) return null;
        if (_progressStore is not null && string.Equals(_progressStore.UserId, account, StringComparison.Ordinal)) return _progressStore;
        // If the constructor throws, the field keeps the former store, whose user id does not
        // match, so the next call tries to open again.
        return _progressStore = new BattlePassProgressStore(session.DataFolder, account);
    }

    public string? PassProgressOwnerId
    {
        get
        {
            try
            {
                // A store that cannot be read gives null here. A token flight compares this with
                // its owner, so such a failure ends the flight just as a change of account does.
                return GetProgressStore()?.UserId;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or System.Text.Json.JsonException or UnauthorizedAccessException)
            {
                LastProgressError = e.Message;
                return null;
            }
        }
    }

    public BattlePassMatchAward? AwardMatchTokens(string matchId, string? expectedUserId, bool hasWon, BattlePassMatchAward? original = null,
        bool fromRewardedVideo = false)
    {
        if (!hasWon || !session.IsFeatureEnabled) return null;
        try
        {
            // A doubling looks up the season by the ids of its first award, not by what is
            // presented now, so the second half goes to the same season as the first. It still has
            // to be running.
            BattlePassFeatureInfo? season = original is null
                ? features.GetCurrentPresentationFeature()
                : features.GetCurrentFeatures().FirstOrDefault(f => f.ContainerId == original.ContainerId && f.InstanceId == original.InstanceId);
            if (season is not { IsRunning: true } || string.IsNullOrEmpty(matchId) || !FileBasedPrefs.CanSave || session.LeaseBlocked()) return null;
            // The caller names the account that played. A match finished under one account is not
            // counted for another that has been loaded since.
            if (GetProgressStore() is not { } store || !string.Equals(store.UserId, expectedUserId, StringComparison.Ordinal)) return null;
            string receiptId;
            int amount;
            if (original is not null)
            {
                if (!string.Equals(store.UserId, original.UserId, StringComparison.Ordinal)) return null;
                // Match "m1" is counted as "m1:base" and its doubling as "m1:base:double", so the
                // two have separate receipts. The doubling repeats what was counted the first
                // time: 20 tokens become 40 in total.
                receiptId = original.ReceiptId + ":double";
                amount = original.Amount;
            }
            else
            {
                receiptId = matchId + ":base";
                amount = Math.Max(0, season.TokensGain);
            }
            // Read before Award changes the store, because the analytics measure the milestones
            // passed from the count before this match.
            int previous = GetAnalyticsTokens(season);
            int counted = store.Award(season.ContainerId, season.InstanceId, receiptId, amount);
            // Nothing newly counted means no award, no analytics and no change notice. From here
            // on the counted number is used, not the amount asked for.
            if (counted <= 0) return null;
            var award = new BattlePassMatchAward
            {
                UserId = store.UserId, ContainerId = season.ContainerId, InstanceId = season.InstanceId, ReceiptId = receiptId, Amount = counted,
            };
            LastProgressError = null;
            TrackTokenAward(season, previous, counted, original is not null, fromRewardedVideo);
            session.RequestStateProcessing(true);
            session.NotifyStateChanged();
            return award;
        }
        catch (Exception e)
        {
            // A failure is kept as text and the caller gets null, the same answer as for a match
            // that earns nothing, so the result screen need not handle exceptions.
            LastProgressError = e.Message;
            Log.Warning("Could not record battle pass match tokens: " + e.Message);
            return null;
        }
    }

    public int GetDisplayedTokens(string? containerId, string? instanceId, int serverBalance)
    {
        // Without both ids there is no entry to look up, so the server's balance stands alone. It
        // is also the answer when there is no store or reading it fails.
        if (string.IsNullOrEmpty(containerId) || string.IsNullOrEmpty(instanceId)) return serverBalance;
        try
        {
            return GetProgressStore()?.DisplayTokens(containerId, instanceId, serverBalance) ?? serverBalance;
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            return serverBalance;
        }
    }

    /// <summary>
    /// Shows the active container's season; 0 when no container is active or it has no feature.
    /// </summary>
    public int Tokens =>
        session.ActiveContainerId is { } id && features.TryGetFeature(id, out BattlePassFeatureInfo? feature)
            ? GetDisplayedTokens(id, feature!.InstanceId, session.CurrentData?.Balance?.GetValueOrDefault(TokensKey) ?? 0)
            : 0;

    public bool HasPendingTokens
    {
        get
        {
            try
            {
                return session.ActiveFeature is { } feature && GetProgressStore()?.FindTokens(feature.ContainerId, feature.InstanceId) is { Pending: > 0 };
            }
            catch (Exception e)
            {
                LastProgressError = e.Message;
                // An unreadable store counts as pending, because it cannot be told that nothing is
                // left to deliver.
                return true;
            }
        }
    }

    /// <summary>Delivers every pending season's tokens; true when all were delivered (or nothing was pending), false when the server held some back.</summary>
    public async Task<bool> SynchronizeProgressAsync()
    {
        if (!session.SeasonPassMode) return false;
        // A sync needs a free session, a loaded account, the lease and a cloud save that is ready
        // for a user. If one is missing nothing is sent, and the sync is marked due for later.
        if (_syncingProgress || session.IsBusy || !session.HasLoadedAccount || !session.LeaseHeld() || string.IsNullOrEmpty(session.CloudSaveReadyUser()))
        {
            // Tokens counted during a delivery, or a held delivery due while the cloud save is busy, go when it can run.
            session.KeepProgressSyncDue();
            return false;
        }
        _syncingProgress = true;
        try
        {
            // Opening the store can throw, so it happens inside the try, where the finally block
            // still clears the running flag.
            if (GetProgressStore() is not { } store) return false;
            // A paid but uncompleted purchase makes the run necessary even without tokens: a
            // successful run is what leads to onProgressDelivered, through _resumePaidPurchase.
            bool paidUnfinished = session.ActiveFeature is { } active && HasPendingPremiumPurchase(active.ContainerId, active.InstanceId);
            // With no full sync asked for, no unfinished purchase and no pending tokens, the work
            // counts as done without a call to the server.
            if (!_progressSyncRequested && !paidUnfinished && !store.TokenEntries.Any(t => t.Pending > 0)) return true;
            Result<bool, BattlePassError> result = await session.RunAsync(DeliverProgressAsync, session.Lifetime, false, false, false);
            // Takes the most specific text at hand: the session's error, then the last feature
            // load error, then the bare result.
            if (result.IsFailure) LastProgressError = session.LastError ?? features.LastFeatureLoadError ?? result.Error.ToString();
            else
            {
                LastProgressError = null;
                _progressSyncRequested = false;
            }
            // Success of the run is enough here, even if the server held tokens back; the return
            // value below also asks that nothing was held.
            if (result.IsSuccess) _resumePaidPurchase = true;
            return result.IsSuccess && result.Value;
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            Log.Warning("Battle pass progress sync: " + e.Message);
            return false;
        }
        finally
        {
            // Cleared before the callback, so that a sync started from onProgressDelivered is not
            // turned away by this run's own flag.
            _syncingProgress = false;
            if (_resumePaidPurchase)
            {
                // Reset before the call, so a sync started inside the callback can set it again
                // for itself without this line wiping that out.
                _resumePaidPurchase = false;
                onProgressDelivered();
            }
            session.NotifyStateChanged();
        }
    }

    /// <summary>
    /// Carries the success of a run from the try block to the finally block, where the callback may
    /// run.
    /// </summary>
    bool _resumePaidPurchase;

    /// <summary>
    /// Inside the gate: per pending season, first a plain sync that asks whether the delivery in flight
    /// was recorded (so one that reached the server before a crash is confirmed, not sent again), then
    /// the delivery itself when tokens are still pending. A delivery the server holds back in part (more
    /// matches than can have been played by now) stays in flight and goes again when the server says.
    /// </summary>
    async Task<Result<bool, BattlePassError>> DeliverProgressAsync(CancellationToken token)
    {
        // Containers already asked in the token loop, so that the full sync further down does not
        // ask them a second time.
        var synced = new HashSet<string>(StringComparer.Ordinal);
        BattlePassProgressStore store = GetProgressStore()!;
        // The account this run works for. AccountGone compares against it after the awaits, so an
        // answer for one account is not written while another is loaded.
        string owner = store.UserId;
        IReadOnlyList<BattlePassFeatureInfo> views = features.Features;
        string? active = session.Service!.ActiveContainerId;
        // Copied to a list because confirming and freezing change the store during the loop. Only
        // seasons with a view of the same container and instance are taken, the active one first:
        // with A and B pending and B active, the order is B, A.
        var entries = store.TokenEntries.Where(t => t.Pending >= 1 && views.Any(v => v.ContainerId == t.ContainerId && v.InstanceId == t.InstanceId))
            .OrderBy(t => t.ContainerId == active ? 0 : 1).Select(t => (t.ContainerId, t.InstanceId)).ToList();
        bool AccountGone() => !session.HasLoadedAccount || GetProgressStore() is not { } now || !string.Equals(now.UserId, owner, StringComparison.Ordinal);
        bool delivering = true, moreDue = false;
        foreach (var (containerId, instanceId) in entries)
        {
            // A container now bound to another instance must not receive tokens of the earlier
            // season, so that entry is passed over and stays in the store.
            if (!session.Service.Containers.TryGetValue(containerId, out IBattlePassContainer? container) || container.BackendInstanceId != instanceId) continue;
            // Null when no delivery is under way; the sync below then just fetches the current
            // state.
            BattlePassTokenDelivery? question = store.InFlight(containerId, instanceId);
            BattlePassSyncResult plain = await SyncProgressContainerAsync(container, owner, question is null ? null : [question], token);
            synced.Add(containerId);
            // Checked after the await and before the store is touched. Leaving here keeps the
            // delivery unconfirmed, so it can be asked about again when this account is back.
            if (AccountGone()) return false;
            int serverTokens = plain.Data.Balance?.GetValueOrDefault(TokensKey) ?? 0;
            if (store.Confirm(containerId, instanceId, plain.RecordedDeliveries))
                Log.Info("Season pass delivery " + question!.DeliveryId + " confirmed by the server: balance " + serverTokens.ToString(CultureInfo.InvariantCulture) + ".");
            // The answer may have confirmed all that was pending. Only what is left needs a
            // delivery.
            if (store.FindTokens(containerId, instanceId) is not { Pending: >= 1 }) continue;
            // Has to follow the confirmation above: tokens the server has already recorded must be
            // settled before the rest is made up into a delivery.
            BattlePassTokenDelivery delivery = store.FreezeDelivery(containerId, instanceId, serverTokens)!;
            BattlePassSyncResult delivered = await SyncProgressContainerAsync(container, owner, [delivery], token);
            if (AfterDeliveryReachedServer is { } hold) await hold(token);
            if (AccountGone()) return false;
            if (store.Confirm(containerId, instanceId, delivered.RecordedDeliveries))
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Season pass tokens delivered: {0} in delivery {1}, balance {2}.",
                    delivery.Awards.Values.Sum(), delivery.DeliveryId, delivered.Data.Balance?.GetValueOrDefault(TokensKey) ?? 0));
                // Tokens counted while this delivery was held or on its way go with the next sync, now rather than after the next match.
                if (store.FindTokens(containerId, instanceId) is { Pending: >= 1 }) moreDue = true;
            }
            else if (delivered.DeliveriesHeld is { } held)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Season pass delivery {0}: the server holds {1} tokens back for now; sent again in {2:0} s.",
                    delivery.DeliveryId, held.Tokens, held.RetryAfter.TotalSeconds));
                ScheduleHeldDelivery(held.RetryAfter);
                // Tells the caller that tokens are still outstanding. The loop goes on, so a hold
                // on one season does not keep the others waiting.
                delivering = false;
            }
        }
        // Comes after the token deliveries and covers the containers they did not reach, with no
        // deliveries attached. The copy keeps the loop valid if the containers change during an
        // await.
        if (_progressSyncRequested)
            foreach (var (id, container) in session.Service.Containers.ToList())
            {
                if (synced.Contains(id)) continue;
                await SyncProgressContainerAsync(container, owner, null, token);
                if (AccountGone()) return false;
            }
        // Asks the session for another pass instead of syncing here, since _syncingProgress is
        // still set and a direct call would be turned away.
        if (moreDue) session.RequestStateProcessing(true);
        return delivering;
    }

    /// <summary>
    /// The real time at which the held delivery may go again. The waiting routine reads it anew
    /// after each wait, so a later hold can move it.
    /// </summary>
    double _heldDeliveryDueAt;
    bool _waitingForHeldDelivery;

    /// <summary>One more progress sync once the server can take the held tokens, in real time (the server's clock does not
    /// slow with the game's); a later hold moves it.</summary>
    void ScheduleHeldDelivery(TimeSpan retryAfter)
    {
        // Waits at least one second, so a zero or negative delay cannot turn into a tight loop of
        // syncs. A delay of 90 s set at clock time 1000 is due at 1090.
        _heldDeliveryDueAt = Time.RealtimeSinceStartupAsDouble + Math.Max(1, retryAfter.TotalSeconds);
        // One routine is enough, because it sees the new due time. A second would ask for the same
        // sync twice.
        if (_waitingForHeldDelivery) return;
        _waitingForHeldDelivery = true;
        session.StartRoutine(WaitForHeldDelivery());
    }

    IEnumerator WaitForHeldDelivery()
    {
        // If the due time moves from 1090 to 1120 during the wait, the routine wakes at 1090,
        // finds 30 s left and waits again. The finally block also runs when the routine is
        // disposed early, so a later hold can start a new one.
        try
        {
            // A later hold may have moved the time meanwhile.
            for (double wait; (wait = _heldDeliveryDueAt - Time.RealtimeSinceStartupAsDouble) > 0;) yield return new WaitForSecondsRealtime((float)wait);
        }
        finally
        {
            _waitingForHeldDelivery = false;
        }
        // Reached when the wait ran to its end, not when the routine was disposed. The flag is
        // already clear, so the sync this leads to can schedule a further wait.
        session.RequestStateProcessing(true);
    }

    public async Task<BattlePassSyncResult> SyncProgressContainerAsync(IBattlePassContainer container, string userId,
        IReadOnlyList<BattlePassTokenDelivery>? deliveries, CancellationToken token)
    {
        // Taken before the await, because the container can be bound to another instance by the
        // time the answer is here.
        string containerId = container.ContainerId, instanceId = container.BackendInstanceId;
        try
        {
            var result = await container.SyncAsync(null, deliveries, token);
            // Failures become exceptions so that they all pass through the catch below, which
            // reports them, and then end the whole delivery run.
            if (result.IsFailure)
                throw new InvalidOperationException($"Battle pass sync failed for '{containerId}': {result.Error}", result.Error.Exception);
            // A cached answer says nothing about what the server has recorded by now, so
            // confirming deliveries from it could drop tokens that did not arrive.
            if (result.Value.FromCache)
                throw new InvalidOperationException("Battle pass sync for '" + containerId + "' returned SDK cache data instead of an authoritative server response.");
            // The fetch is confirmed if the account and the instance are still those from before
            // the await. The answer is returned either way, and the delivery run makes its own
            // account check.
            if (string.Equals(session.LocalSaveUserId, userId, StringComparison.Ordinal) && container.BackendInstanceId == instanceId)
                features.ConfirmFetch(userId, containerId, instanceId);
            return result.Value;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The season's failure is recorded, then thrown on unchanged. Cancellation goes past
            // this handler, as it is no sync error.
            features.OnProgressSyncFailed(userId, containerId, instanceId, e.Message);
            throw;
        }
    }

    /// <summary>A token flight is on its way; another waits for it.</summary>
    public bool IsPresentingTokens => Time.RealtimeSinceStartup < _tokenPresentationBusyUntil;

    public void SetTokenFlightOrigin(Vector2 screenPosition) => _tokenFlightOrigin = screenPosition;


    /// <summary>Sounds the token flight played, in order; the tests read it.</summary>
    public Action<AudioManager.SoundType>? TokenSoundPlayed;

    // Each icon is heard as it lands, so the one-shot lock must not swallow the later ones.
    void PlayTokenSound(AudioManager.SoundType sound)
    {
        TokenSoundPlayed?.Invoke(sound);
        needs.Audio.Value?.PlayOneShotUnthrottled(sound);
    }

    public IEnumerator PresentMatchTokens(RectTransform target)
    {
        if (Time.RealtimeSinceStartup < _tokenPresentationBusyUntil) yield break;
        // An upper limit in case the routine is dropped without its finally block running. It is
        // longer than the 5 s the flight itself waits: started at 100, the flight gives up by 105
        // and the lock lapses at 106.
        _tokenPresentationBusyUntil = Time.RealtimeSinceStartup + 6f;
        try
        {
            IEnumerator core = PresentMatchTokensCore(target);
            while (core.MoveNext()) yield return core.Current;
        }
        finally
        {
            _tokenPresentationBusyUntil = 0f;
        }
    }

    IEnumerator PresentMatchTokensCore(RectTransform target)
    {
        BattlePassFeatureInfo? season = features.GetCurrentPresentationFeature();
        BattlePassProgressStore? store = null;
        try
        {
            // A store that fails to open leaves the variable null, and the check after the catch
            // ends the presentation quietly.
            store = GetProgressStore();
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            Log.Warning(e.Message);
        }
        if (season is null || store?.FindTokens(season.ContainerId, season.InstanceId) is not { } entry) yield break;
        // Fixed for the whole flight. Tokens counted while the icons are in the air are not part
        // of it and are left for a later flight.
        int amount = entry.Unpresented;
        if (amount < 1 || !target.IsAlive || !target.SceneObject.ActiveInHierarchy) yield break;
        string owner = store.UserId;
        bool arrived = false, done = false;
        // One icon per token up to ten: 3 tokens fly as 3 icons, 25 tokens as 10.
        int icons = Math.Clamp(amount, 1, 10), landed = 0;
        // Set before the icons start, with nothing landed, so the widget holds back the full
        // amount until the first arrival.
        _flight = (season.ContainerId, season.InstanceId, 0);
        try
        {
            // If the effect is missing or cannot spawn the icon, the tokens count as arrived at
            // once. They are then marked as presented without a flight, and the widget is not left
            // waiting for one.
            if (needs.Particles.Value is { } effect && effect.CanSpawnParticleType(TokenIconType))
            {
                Vector2 start = _tokenFlightOrigin ?? new Vector2(Screen.Width / 2f, Screen.Height / 2f);
                effect.SpawnFromScreenToTarget(TokenIconType, start, target, icons, TokenFlightSeconds, false,
                    onComplete: () => arrived = done = true,
                    onParticleArrived: () =>
                    {
                        // The widget counts the tokens in as their icons land: the last icon brings the rest.
                        landed = Math.Min(icons, landed + 1);
                        // The share is rounded down: of 25 tokens on 10 icons, 7 are in after the
                        // third icon and all 25 after the last.
                        _flight = (season.ContainerId, season.InstanceId, landed == icons ? amount : amount * landed / icons);
                        session.NotifyStateChanged();
                        ResourceArrivalFeedback.PlayAt(target.Transform);
                        PlayTokenSound(AudioManager.SoundType.Collect_XP);
                    },
                    shouldContinue: () => session.IsAlive && session.IsFeatureEnabled && PassProgressOwnerId == owner && target.IsAlive && target.SceneObject.ActiveInHierarchy
                        && (season.EndUtc is not { } end || session.GetFeatureUtcNow() < end),
                    onCancelled: () => done = true);
            }
            else arrived = done = true;
            // Ends the wait if the effect reports neither completion nor cancellation. Real time
            // is used, so a paused or slowed game does not stretch it.
            float deadline = Time.RealtimeSinceStartup + 5f;
            while (!done && Time.RealtimeSinceStartup < deadline) yield return null;
            // A cancelled or overdue flight, or one whose account has changed, marks nothing, so
            // the tokens stay unpresented and can fly again.
            if (!arrived || PassProgressOwnerId != owner) yield break;
            try
            {
                // The start point is dropped after the store has accepted the mark. If that
                // throws, the next flight still begins from the same place.
                store.MarkPresented(season.ContainerId, season.InstanceId, amount);
                _tokenFlightOrigin = null;
            }
            catch (Exception e)
            {
                LastProgressError = e.Message;
                Log.Warning(e.Message);
            }
        }
        finally
        {
            // Landed or not, what the flight counted in is the store's from here: presented, or left for a later flight.
            _flight = null;
            // Sent after _flight is cleared, so listeners that recount now read the store alone.
            session.NotifyStateChanged();
        }
    }

    /// <summary>
    /// False during a flight even though tokens are still unpresented, so a caller does not take it
    /// as a reason to start another.
    /// </summary>
    public bool HasUnshownTokens =>
        !IsPresentingTokens && features.GetCurrentPresentationFeature() is { } season && GetUnshownTokens(season.ContainerId, season.InstanceId) > 0;

    /// <summary>The season and the tokens of the running flight that have landed in the widget so far.</summary>
    (string ContainerId, string InstanceId, int Landed)? _flight;

    /// <summary>The displayed tokens of a season that the menu's widget does not show yet: those not flown to it, less what the
    /// running flight has brought in so far. 0 without a store or entry.</summary>
    public int GetUnshownTokens(string? containerId, string? instanceId)
    {
        if (string.IsNullOrEmpty(containerId) || string.IsNullOrEmpty(instanceId)) return 0;
        try
        {
            int unpresented = GetProgressStore()?.FindTokens(containerId, instanceId)?.Unpresented ?? 0;
            // The running flight counts for its own season; another season's unpresented tokens
            // are not reduced by it.
            int landed = _flight is { } flight && flight.ContainerId == containerId && flight.InstanceId == instanceId ? flight.Landed : 0;
            // With 25 unpresented and 7 landed, 18 are still missing from the widget. The floor
            // matters just after MarkPresented, when the store has dropped the amount but the
            // flight still reports it as landed.
            return Math.Max(0, unpresented - landed);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            LastProgressError = e.Message;
            return 0;
        }
    }

    // ---- analytics ---------------------------------------------------------------------------------

    public void TrackTokenAward(BattlePassFeatureInfo feature, int previousTokens, int amount, bool doubled, bool fromRewardedVideo)
    {
        if (needs.Analytics.Value is not { } analytics) return;
        // The token event is sent for a win and for a doubling earned by a rewarded video. A
        // doubling from elsewhere sends none, but the milestones it reaches are still reported
        // below.
        if (!doubled || fromRewardedVideo)
            analytics.SendCustomEvent("battle_pass_xp", new Dictionary<string, object?>
            {
                ["battle_pass_id"] = feature.InstanceId, ["type"] = doubled ? "double_rv" : "win", ["amount"] = amount,
            });
        int from = GetReachedMilestone(feature, previousTokens), to = GetReachedMilestone(feature, previousTokens + amount);
        // A purchase paid on this device counts as premium even while the server's view still has
        // the track locked.
        bool premium = GetProgressStore()?.FindPurchase(feature.ContainerId, feature.InstanceId) is { Paid: true }
            || (feature.Tracks.TryGetValue(PremiumTrackId, out BattlePassTrackData? track) && track is { Locked: false });
        if (!feature.Tracks.TryGetValue(FreeTrackId, out BattlePassTrackData? free) || free?.Milestones is null) return;
        // Starts above the milestone already held, so none is reported twice. With milestones 1, 2
        // and 3 at 10, 20 and 30 tokens, going from 5 to 25 reports 1 and 2. Numbers missing from
        // the free track are passed over.
        for (int level = from + 1; level <= to; level++)
            if (free.Milestones.ContainsKey(level))
                analytics.SendCustomEvent("battle_pass_level_reached", new Dictionary<string, object?>
                {
                    ["battle_pass_id"] = feature.InstanceId, ["level"] = level, ["battle_pass_track"] = premium ? "premium" : "free",
                });
    }

    /// <summary>
    /// Takes the highest free track milestone whose token need is met, or 0 if none is. It does not
    /// ask whether the lower ones are met as well.
    /// </summary>
    public static int GetReachedMilestone(BattlePassFeatureInfo feature, int tokens) =>
        feature.Tracks.TryGetValue(FreeTrackId, out BattlePassTrackData? free) && free?.Milestones is { } milestones
            ? milestones.Where(m => MeetsMilestoneTokens(m.Value, tokens)).Select(m => m.Key).DefaultIfEmpty(0).Max()
            : 0;

    /// <summary>
    /// Reaching the exact number is enough. A milestone without a token requirement does not count
    /// as met, however many tokens there are.
    /// </summary>
    public static bool MeetsMilestoneTokens(BattlePassMilestoneData? milestone, int tokens) =>
        milestone?.Requirements is { } requirements && requirements.TryGetValue(TokensKey, out int needed) && tokens >= needed;

    public int GetAnalyticsTokens(BattlePassFeatureInfo feature) => GetDisplayedTokens(feature.ContainerId, feature.InstanceId, feature.Tokens);

    /// <summary>
    /// A running season reports at least tier 1, even before the first milestone; 0 therefore means
    /// that no season is running.
    /// </summary>
    public int GetAnalyticsTier() =>
        features.GetCurrentPresentationFeature() is { IsRunning: true } feature ? Math.Max(1, GetReachedMilestone(feature, GetAnalyticsTokens(feature))) : 0;

    public int AnalyticsTier => GetAnalyticsTier();

    public string? GetAnalyticsSeasonId() => features.GetCurrentPresentationFeature()?.InstanceId;

    public static void TrackSeasonPassScreen(OWKAnalyticsManager? analytics, string eventName, string? seasonId, string? origin = null)
    {
        // An event without a season or without analytics is dropped; the origin is added when the
        // caller gives one.
        if (string.IsNullOrEmpty(seasonId) || analytics is null) return;
        var data = new Dictionary<string, object?> { ["battle_pass_id"] = seasonId };
        if (origin is not null) data["origin"] = origin;
        analytics.SendCustomEvent(eventName, data);
    }

    /// <summary>A reward claim or a finished purchase asks for a sync of every bound pass, not only those with tokens.</summary>
    public void RequestFullSync() => _progressSyncRequested = true;

    /// <summary>The debug reset starts the outbox afresh: the store is read again from disk when next needed.</summary>
    public void ForgetLocalState()
    {
        // Lets go of the store object alone and deletes nothing on disk; a pending request for a
        // full sync is dropped with it.
        _progressStore = null;
        _progressSyncRequested = false;
    }

    /// <summary>The store of <paramref name="userId"/>, opened for a checkout of that account.</summary>
    public BattlePassProgressStore OpenProgressStore(string userId)
    {
        // Skips the checks by which GetProgressStore ties the save to an account, so the caller
        // must already know whose checkout this is. The store opened here also becomes the shared
        // one, until GetProgressStore settles on a different account.
        if (_progressStore is null || !string.Equals(_progressStore.UserId, userId, StringComparison.Ordinal))
            _progressStore = new BattlePassProgressStore(session.DataFolder, userId);
        return _progressStore;
    }

    public bool HasPendingPremiumPurchase(string containerId, string instanceId)
    {
        try
        {
            // Paid but not completed, so the purchase still has to be finished. Without a store or
            // a purchase record the answer is false.
            return GetProgressStore()?.FindPurchase(containerId, instanceId) is { Paid: true, Completed: false };
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            // An unreadable store is reported as a pending purchase, so that a payment which may
            // exist is not taken for absent. HasPaidPremiumPurchase answers the other way in the
            // same case.
            return true;
        }
    }

    /// <summary>The premium purchase of the season was paid on this device.</summary>
    public bool HasPaidPremiumPurchase(string containerId, string instanceId)
    {
        try
        {
            return GetProgressStore()?.FindPurchase(containerId, instanceId) is { Paid: true };
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            // Payment has to be proven by the record, so a store that cannot be read counts as not
            // paid.
            return false;
        }
    }
}
