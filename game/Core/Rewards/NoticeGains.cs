using System.Runtime.CompilerServices;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Rewards;

/// <summary>
/// Gains booked already that the player has not been told of yet: the resource bar holds each back from its
/// counter until what tells it shows (a notice, a reward screen showing its batch, the landing of its icons),
/// so a counter never moves ahead of its word. Whoever books a gain that is told later holds it here at the
/// booking; what tells it calls <see cref="Shown"/>. Main thread only.
/// </summary>
public sealed class NoticeGains
{
    sealed class Gain(object notice, InventoryItemType item, int amount)
    {
        public object Notice = notice;
        public readonly InventoryItemType Item = item;
        public readonly int Amount = amount;
        public Action? OnShown;
        public float Lands;
        public float ReleaseAt = float.PositiveInfinity;
    }

    readonly List<Gain> _held = [];

    /// <summary>Batches a reward screen showed already: holding one again would take back what its counter shows.</summary>
    readonly ConditionalWeakTable<RewardSet, object> _shownBatches = new();

    /// <summary>Holds <paramref name="amount"/> of <paramref name="item"/> back until <paramref name="notice"/> shows,
    /// then runs <paramref name="shown"/> and lets the gain go <paramref name="lands"/> seconds later. The counters
    /// take the hold at once, whatever raised them before.</summary>
    public void Hold(object notice, InventoryItemType item, int amount, Action? shown = null, float lands = 0f)
    {
        if (amount < 1) return;
        _held.Add(new Gain(notice, item, amount) { OnShown = shown, Lands = Math.Max(0f, lands) });
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    /// <summary>Holds each currency <paramref name="batch"/> grants until a reward screen shows it; a batch held or
    /// shown before is not held again.</summary>
    public void Hold(RewardSet batch)
    {
        if (_shownBatches.TryGetValue(batch, out _) || _held.Exists(g => ReferenceEquals(g.Notice, batch))) return;
        bool held = false;
        foreach (InventoryItemType item in batch.items.Where(i => !i.LootboxReward && i.Amount > 0).Select(i => i.Type).Distinct())
        {
            _held.Add(new Gain(batch, item, batch.Granted(item)));
            held = true;
        }
        if (held) OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    /// <summary>The gains that waited for <paramref name="from"/> wait for <paramref name="to"/> now, which runs
    /// <paramref name="shown"/> and lets them go <paramref name="lands"/> seconds after it shows.</summary>
    public void Retell(object from, object to, Action? shown = null, float lands = 0f)
    {
        foreach (Gain gain in Waiting(from))
        {
            gain.Notice = to;
            gain.OnShown = shown;
            gain.Lands = Math.Max(0f, lands);
            // One telling: the callback runs once however many currencies it tells of.
            shown = null;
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

    /// <summary>The notice, or the reward screen's batch, is on screen: its gains go to their counters.</summary>
    public void Shown(object notice)
    {
        if (notice is RewardSet batch) _shownBatches.AddOrUpdate(batch, batch);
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

    /// <summary>Nothing will tell of the gains that wait for <paramref name="notice"/>: their counters take them now.</summary>
    public void Release(object notice)
    {
        if (_held.RemoveAll(g => float.IsPositiveInfinity(g.ReleaseAt) && Equals(g.Notice, notice)) > 0)
            OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    /// <summary>Forgets every hold: the save they were booked into is gone.</summary>
    public void Clear()
    {
        _held.Clear();
        _shownBatches.Clear();
    }

    List<Gain> Waiting(object notice) => _held.Where(g => float.IsPositiveInfinity(g.ReleaseAt) && Equals(g.Notice, notice)).ToList();
}
