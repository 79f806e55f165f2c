using System.Runtime.CompilerServices;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Rewards;

/// <summary>
/// Gains booked already that the player has not been told of yet: the resource bar holds each back from its
/// counter until what tells it shows (a notice, a reward screen showing its batch, the landing of its icons),
/// so a counter never moves ahead of its word. Whoever books a gain that is told later holds it here at the
/// booking; what tells it calls <see cref="Shown"/>. A telling kept (<see cref="Keep(RewardSet, bool)"/>) goes
/// into the save played now with its booking and stays there until it has told its gain, so a run ended before
/// then leaves it to the next start of that save, which holds its gains again (<see cref="TakeUp"/>); once another
/// save is played it is never shown. Main thread only.
/// </summary>
public sealed class NoticeGains
{
    sealed class Gain(NoticeToken notice, InventoryItemType item, int amount)
    {
        public NoticeToken Notice = notice;
        public readonly InventoryItemType Item = item;
        public readonly int Amount = amount;
        public Action? OnShown;
        public float Lands;
        public float ReleaseAt = float.PositiveInfinity;
    }

    readonly List<Gain> _held = [];

    /// <summary>Batches a reward screen showed already: holding one again would take back what its counter shows.</summary>
    readonly ConditionalWeakTable<RewardSet, object> _shownBatches = new();

    /// <summary>The tellings the save played now keeps and has not told yet, oldest first.</summary>
    readonly List<KeptTelling> _untold = [];

    Func<List<KeptTelling>?>? _kept;
    Action? _keptChanged;

    /// <summary>Where the save played now keeps its tellings, read at each use, and how a change of them is marked for
    /// that save's next write.</summary>
    public void KeepIn(Func<List<KeptTelling>?> kept, Action changed)
    {
        _kept = kept;
        _keptChanged = changed;
    }

    /// <summary>The tellings the save played now keeps that have not told their gains yet, oldest first: an earlier
    /// run's, and those booked since.</summary>
    public IReadOnlyList<KeptTelling> Untold => _untold;

    /// <summary>Another save is played now, or the same one read again: every hold goes, with the tellings of the save
    /// before (which that save keeps), and the gains of the tellings this save keeps are held again until they are told.</summary>
    public void TakeUp()
    {
        _untold.Clear();
        Clear();
        foreach (KeptTelling kept in _kept?.Invoke() ?? [])
        {
            _untold.Add(kept);
            HoldCurrencies(kept);
        }
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    /// <summary>Keeps the reward screen of <paramref name="batch"/>, booked now, with the save that books it (for its next
    /// write) and holds its currencies until the screen shows it; a batch kept already is the same telling.</summary>
    /// <param name="dailyChest">The batch is the day's chest a won match opened.</param>
    public KeptTelling Keep(RewardSet batch, bool dailyChest = false)
    {
        if (_untold.Find(k => ReferenceEquals(k.Batch, batch)) is { } kept)
        {
            if (dailyChest && !kept.DailyChest)
            {
                kept.DailyChest = true;
                _keptChanged?.Invoke();
            }
            return kept;
        }
        kept = new KeptTelling { Batch = batch, DailyChest = dailyChest };
        Add(kept);
        return kept;
    }

    /// <summary>Keeps a notice of <paramref name="phrase"/> naming <paramref name="gains"/>, booked now, with the save that
    /// books them, and holds their currencies until it shows; it is told once the player has seen it (<see cref="Told"/>).</summary>
    public KeptTelling Keep(string phrase, IEnumerable<KeptGain> gains)
    {
        var kept = new KeptTelling { Phrase = phrase, GainList = [.. gains] };
        Add(kept);
        return kept;
    }

    void Add(KeptTelling kept)
    {
        _untold.Add(kept);
        if (_kept?.Invoke() is { } list)
        {
            list.Add(kept);
            _keptChanged?.Invoke();
        }
        if (HoldCurrencies(kept)) OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    bool HoldCurrencies(KeptTelling kept)
    {
        NoticeToken notice = NoticeToken.For(kept);
        if (_held.Exists(g => g.Notice == notice)) return false;
        bool held = false;
        foreach ((InventoryItemType item, int amount) in kept.Currencies())
        {
            if (amount < 1) continue;
            _held.Add(new Gain(notice, item, amount));
            held = true;
        }
        return held;
    }

    /// <summary><paramref name="kept"/> has told its gains: it leaves the save.</summary>
    public void Told(KeptTelling kept)
    {
        if (!_untold.Remove(kept)) return;
        if (_kept?.Invoke() is { } list && list.RemoveAll(k => k.Id == kept.Id) > 0) _keptChanged?.Invoke();
    }

    /// <summary>The booking of <paramref name="kept"/> was put back: nothing is left to tell, or to hold.</summary>
    public void Forget(KeptTelling kept)
    {
        Told(kept);
        NoticeToken notice = NoticeToken.For(kept);
        if (_held.RemoveAll(g => g.Notice == notice) > 0) OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    /// <summary>Holds <paramref name="amount"/> of <paramref name="item"/> back until <paramref name="notice"/> shows,
    /// then runs <paramref name="shown"/> and lets the gain go <paramref name="lands"/> seconds later. The counters
    /// take the hold at once, whatever raised them before.</summary>
    public void Hold(NoticeToken notice, InventoryItemType item, int amount, Action? shown = null, float lands = 0f)
    {
        if (amount < 1) return;
        _held.Add(new Gain(notice, item, amount) { OnShown = shown, Lands = Math.Max(0f, lands) });
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    /// <summary>Holds each currency <paramref name="batch"/> grants until a reward screen shows it; a batch held or
    /// shown before is not held again.</summary>
    /// <returns>What the reward screen passes to <see cref="Shown"/> as it shows the batch.</returns>
    public NoticeToken Hold(RewardSet batch)
    {
        NoticeToken notice = NoticeToken.For(batch);
        if (_shownBatches.TryGetValue(batch, out _) || _held.Exists(g => g.Notice == notice)) return notice;
        bool held = false;
        foreach (InventoryItemType item in batch.items.Where(i => !i.LootboxReward && i.Amount > 0).Select(i => i.Type).Distinct())
        {
            _held.Add(new Gain(notice, item, batch.Granted(item)));
            held = true;
        }
        if (held) OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        return notice;
    }

    /// <summary>The gains that waited for <paramref name="from"/> wait for <paramref name="to"/> now; when it shows, each
    /// runs what <paramref name="presentation"/> gives for its currency (once per currency) and goes to its counter that
    /// many seconds later.</summary>
    public void Retell(NoticeToken from, NoticeToken to, Func<InventoryItemType, (Action? Shown, float Lands)>? presentation = null)
    {
        var told = new HashSet<InventoryItemType>();
        foreach (Gain gain in Waiting(from))
        {
            (Action? shown, float lands) = presentation?.Invoke(gain.Item) ?? (null, 0f);
            gain.Notice = to;
            // One telling: a currency's callback runs once however many gains of it wait.
            gain.OnShown = told.Add(gain.Item) ? shown : null;
            gain.Lands = Math.Max(0f, lands);
        }
    }

    /// <summary>What the counter of <paramref name="item"/> holds back now.</summary>
    public int HeldBack(InventoryItemType item)
    {
        float now = Time.UnscaledTime;
        _held.RemoveAll(g => g.ReleaseAt <= now);
        int held = 0;
        foreach (Gain gain in _held)
            if (gain.Item == item) held = checked(held + gain.Amount);
        return held;
    }

    /// <summary>The notice, or the reward screen's batch, is on screen: its gains go to their counters. A kept batch is
    /// told with it.</summary>
    public void Shown(NoticeToken notice)
    {
        if (notice.Batch is { } batch)
        {
            _shownBatches.AddOrUpdate(batch, batch);
            if (_untold.Find(k => ReferenceEquals(k.Batch, batch)) is { } kept) Told(kept);
        }
        List<Gain> shown = Waiting(notice);
        if (shown.Count == 0) return;
        float now = Time.UnscaledTime;
        foreach (Gain gain in shown)
        {
            gain.ReleaseAt = now + gain.Lands;
            gain.OnShown?.Invoke();
        }
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    /// <summary>Nothing will tell of the gains that wait for <paramref name="notice"/> in this run: their counters take
    /// them now. A kept telling stays in its save for the next start.</summary>
    public void Release(NoticeToken notice)
    {
        if (_held.RemoveAll(g => float.IsPositiveInfinity(g.ReleaseAt) && g.Notice == notice) > 0)
            OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    /// <summary>Forgets every hold: the save they were booked into is gone.</summary>
    public void Clear()
    {
        _held.Clear();
        _shownBatches.Clear();
    }

    List<Gain> Waiting(NoticeToken notice) => _held.Where(g => float.IsPositiveInfinity(g.ReleaseAt) && g.Notice == notice).ToList();
}
