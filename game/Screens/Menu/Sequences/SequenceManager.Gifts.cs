/*
 * Queues, runs and cancels the check for waiting gifts. RequestGiftCheck or a changed save-swap
 * count sets a flag, and TryCheckPendingGifts turns that flag into one GiftCheck routine once the
 * menu is idle. PresentationSequenceRunner drives the routine and calls ReleaseGiftCheck however
 * it ends, which lets the next check start.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.Screens.Menu.Sequences;

// Gifts waiting on the backend: fetched once the menu is idle (10 s at most) and presented one by one,
// each only while the menu is still idle, for the same account and the same save.
public sealed partial class SequenceManager
{
    public const float GiftFetchTimeoutSeconds = 10f;

    bool _giftCheckPending;
    [Needs] readonly WorldState<SaveSwaps> _saveSwaps = default;
    long _giftsCheckedForSwaps;
    [NoClone] Routine? _giftCheckRoutine;
    [NoClone] CancellationTokenSource? _giftCheckCancellation;

    public bool IsGiftCheckRunning => _giftCheckRoutine is not null;

    public void RequestGiftCheck() => _giftCheckPending = true;

    /// <summary>
    /// Takes the routine into a local first, because ReleaseGiftCheck clears the field. The
    /// runner's own clean-up may then call ReleaseGiftCheck a second time, which finds nulls and
    /// does nothing.
    /// </summary>
    public void CancelGiftCheck()
    {
        _giftCheckPending = false;
        Routine? running = _giftCheckRoutine;
        ReleaseGiftCheck();
        StopRoutine(running);
    }

    void ReleaseGiftCheck()
    {
        _giftCheckCancellation?.Cancel();
        _giftCheckCancellation?.Dispose();
        _giftCheckCancellation = null;
        _giftCheckRoutine = null;
    }

    /// <summary>
    /// A missing loading manager, Director or GameData counts as busy, while a missing offer
    /// service or editor state does not stand in the way.
    /// </summary>
    public bool IsGiftPresentationIdle =>
        _loadingManager.Value?.IsLoadingComplete == true && !_presentationSequenceRunning && !IsInSequence && !_isStartupSequenceRunning && !_showingAutomaticOffer
        && Director is { IsMainMenuFocused: true, IsOnTransmissionCooldown: false, IsInLootboxUI: false }
        && !TutorialRunning
        && _automaticOffers.Value is not { HasOpenPopup: true }
        && _castleEditorState.Value is not { IsLayoutEditing: true }
        && GameData is { IsReplacingSave: false, BLOCK_STATE: false, SetPauseFunctionDisable: false };

    void TryCheckPendingGifts()
    {
        // A save swapped in (or an account joined into this one) may come with gifts the account holds now.
        if (_saveSwaps.Value.Count != _giftsCheckedForSwaps)
        {
            _giftsCheckedForSwaps = _saveSwaps.Value.Count;
            _giftCheckPending = true;
        }
        // Returning here or on the next line leaves the flag set, so the request waits for a later
        // call.
        if (!_giftCheckPending || _giftCheckRoutine is not null || !IsGiftPresentationIdle) return;
        if (_pendingGifts.Value is not { IsReady: true } gifts) return;
        // Cleared before the start, so a request made during the run leads to another check
        // afterwards.
        _giftCheckPending = false;
        _giftCheckCancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        _giftCheckRoutine = StartRoutine(PresentationSequenceRunner.Run(GiftCheck(gifts, _giftCheckCancellation), ReleaseGiftCheck, e => Log.Exception(e)));
    }

    /// <summary>
    /// An iterator cannot await, so the result goes into a box and GiftCheck polls the task.
    /// </summary>
    static async Task Fetch(IPendingGifts gifts, CancellationToken token, StrongBox<IReadOnlyList<PendingGift>?> into) =>
        into.Value = await gifts.GetPendingGiftsAsync(token);

    IEnumerator GiftCheck(IPendingGifts gifts, CancellationTokenSource cancellation)
    {
        // With this wait first, the routine cannot end inside StartRoutine, where ReleaseGiftCheck
        // would clear _giftCheckRoutine before the assignment sets it.
        yield return null;
        string? user = gifts.CurrentUserId;
        object? save = GameData?.ProgressSave;
        cancellation.CancelAfter(TimeSpan.FromSeconds(GiftFetchTimeoutSeconds));
        var fetched = new StrongBox<IReadOnlyList<PendingGift>?>();
        Task fetch = Fetch(gifts, cancellation.Token, fetched);
        while (!fetch.IsCompleted) yield return null;
        if (fetch.IsFaulted)
        {
            Log.Exception(fetch.Exception!.GetBaseException());
            yield break;
        }
        // Timed out or cancelled: ends without a log entry. None of the failed outcomes sets the
        // flag again, so the next attempt needs a new request or save swap.
        if (fetch.IsCanceled) yield break;
        if (fetched.Value is not { } list)
        {
            Log.Warning("Pending gifts could not be fetched: " + gifts.LastError);
            yield break;
        }
        foreach (PendingGift? gift in list)
        {
            if (gift is null) continue;
            yield return null;
            while (true)
            {
                // A changed service, user or save object drops the remaining gifts, whereas a busy
                // menu merely delays them.
                if (_pendingGifts.Value is not { IsReady: true } current || !ReferenceEquals(current, gifts)
                    || current.CurrentUserId != user || !ReferenceEquals(GameData?.ProgressSave, save)) yield break;
                if (IsGiftPresentationIdle) break;
                yield return null;
            }
            // Makes IsGiftPresentationIdle false during the presentation; the finally block resets
            // it even if the routine is disposed midway, or the menu would stay busy.
            IsInSequence = true;
            try
            {
                yield return gifts.PresentGift(gift);
            }
            finally
            {
                IsInSequence = false;
            }
        }
    }
}
