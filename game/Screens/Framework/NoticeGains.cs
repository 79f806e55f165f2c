using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// Gains booked already whose notice has not shown yet: the resource bar holds each back from its counter
/// until the notice that tells it shows (and the icons that fly with it have landed), so a counter never
/// moves ahead of its word.
/// </summary>
public sealed class NoticeGains
{
    sealed class Gain(string notice, InventoryItemType item, int amount, Action? shown, float lands)
    {
        public readonly string Notice = notice;
        public readonly InventoryItemType Item = item;
        public readonly int Amount = amount;
        public readonly Action? OnShown = shown;
        public readonly float Lands = lands;
        public float ReleaseAt = float.PositiveInfinity;
    }

    readonly List<Gain> _held = [];

    /// <summary>Holds <paramref name="amount"/> of <paramref name="item"/> back until <paramref name="notice"/> shows,
    /// then runs <paramref name="shown"/> and lets the gain go <paramref name="lands"/> seconds later. The counters
    /// take the hold at once, whatever raised them before.</summary>
    public void Hold(string notice, InventoryItemType item, int amount, Action? shown = null, float lands = 0f)
    {
        if (amount < 1) return;
        _held.Add(new Gain(notice, item, amount, shown, Math.Max(0f, lands)));
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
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

    /// <summary>The notice is on screen: its gains go to their counters.</summary>
    public void Shown(string notice)
    {
        float now = Time.UnscaledTime;
        foreach (Gain gain in _held.Where(g => g.Notice == notice && float.IsPositiveInfinity(g.ReleaseAt)).ToList())
        {
            gain.ReleaseAt = now + gain.Lands;
            gain.OnShown?.Invoke();
        }
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }
}
