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

    bool giftCheckPending;
    [NoClone] Routine? giftCheckRoutine;
    [NoClone] CancellationTokenSource? giftCheckCancellation;

    public bool IsGiftCheckRunning => giftCheckRoutine is not null;

    public void RequestGiftCheck() => giftCheckPending = true;

    public void CancelGiftCheck()
    {
        giftCheckPending = false;
        Routine? running = giftCheckRoutine;
        ReleaseGiftCheck();
        StopRoutine(running);
    }

    void ReleaseGiftCheck()
    {
        giftCheckCancellation?.Cancel();
        giftCheckCancellation?.Dispose();
        giftCheckCancellation = null;
        giftCheckRoutine = null;
    }

    public bool IsGiftPresentationIdle =>
        m_LoadingManager.Value?.IsLoadingComplete == true && !presentationSequenceRunning && !IsInSequence && !isStartupSequenceRunning && !showingAutomaticOffer
        && Director is { IsMainMenuFocused: true, IsOnTransmissionCooldown: false, IsInLootboxUI: false }
        && !TutorialRunning
        && m_AutomaticOffers.Value is not { HasOpenPopup: true }
        && m_CastleEditorState.Value is not { IsLayoutEditing: true }
        && GameData is { IsReplacingSave: false, BLOCK_STATE: false, SetPauseFunctionDisable: false };

    void TryCheckPendingGifts()
    {
        if (!giftCheckPending || giftCheckRoutine is not null || !IsGiftPresentationIdle) return;
        if (m_PendingGifts.Value is not { IsReady: true } gifts) return;
        giftCheckPending = false;
        giftCheckCancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        giftCheckRoutine = StartRoutine(PresentationSequenceRunner.Run(GiftCheck(gifts, giftCheckCancellation), ReleaseGiftCheck, e => Log.Exception(e)));
    }

    static async Task Fetch(IPendingGifts gifts, CancellationToken token, StrongBox<IReadOnlyList<PendingGift>?> into) =>
        into.Value = await gifts.GetPendingGiftsAsync(token);

    IEnumerator GiftCheck(IPendingGifts gifts, CancellationTokenSource cancellation)
    {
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
                if (m_PendingGifts.Value is not { IsReady: true } current || !ReferenceEquals(current, gifts)
                    || current.CurrentUserId != user || !ReferenceEquals(GameData?.ProgressSave, save)) yield break;
                if (IsGiftPresentationIdle) break;
                yield return null;
            }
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
