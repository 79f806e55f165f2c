/*
 * Launches random-spread flights and the flows that send collected resources and experience to the
 * main menu's counters. The spread form runs a routine of its own, which pops the icons and then
 * sends them off; the resource flows find a screen start and a counter and hand over to Burst,
 * while experience takes the spread form. A resource flow that cannot find its counter raises
 * UpdateRessources at once, so the amounts still refresh; otherwise the event follows the landing
 * or a timer, depending on the flow.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Presentation;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Presentation.Effects;

public sealed partial class CustomParticle
{
    // ---- random-spread flights ------------------------------------------------------------------

    public void SpawnFromScreenRandomSpreadToTarget(int typeIndex, Vector2 screenPos, RectTransform? target, int count, bool singleDuration) =>
        SpawnFromScreenRandomSpreadToTarget(typeIndex, screenPos, target, count, 0f, singleDuration, 1f);

    /// <summary>
    /// Runs no callback when it refuses a flight. A count of zero or less starts a routine without
    /// icons, so onAllParticlesArrived does not run then either. A null speed means what
    /// PlaybackSpeed gives now; a given speed is used as it is.
    /// </summary>
    public void SpawnFromScreenRandomSpreadToTarget(int typeIndex, Vector2 screenPos, RectTransform? target, int count, float totalDuration, bool singleDuration,
        float targetScale, Action<Tween>? addToSequence = null, Action? onParticleArrived = null, Action? onAllParticlesArrived = null, float? speed = null)
    {
        if (uiCamera is null || particlePrefabs is null) return;
        // As the burst form: nothing flies to a missing target or with a missing template.
        if (target is not { IsAlive: true } || typeIndex < 0 || typeIndex >= particlePrefabs.Count || particlePrefabs[typeIndex] is not { IsAlive: true } template)
        {
            Log.Warning("CustomParticle: invalid particle type index or target for a spread flight " + typeIndex + ".");
            return;
        }
        float total = totalDuration > 0f ? totalDuration : defaultTotalDuration;
        StartRoutine(SpreadRoutine(template, Origin(screenPos, target), target, Math.Max(0, count), total, singleDuration, targetScale,
            speed ?? PlaybackSpeed(), addToSequence, onParticleArrived, onAllParticlesArrived));
    }

    IEnumerator SpreadRoutine(SceneObject template, Vector3 origin, RectTransform target, int n, float total, bool singleDuration, float targetScale,
        float speed, Action<Tween>? add, Action? onArrived, Action? onAll)
    {
        // Gathering time s and flight time f. By default, with a total of 0.9 s and five icons, s
        // is 0.9 * 0.35 = 0.315 and f is 0.9 - 0.315 - 0.04 = 0.545; with singleDuration f is the
        // whole 0.9 and comes on top of s.
        float s = MathF.Max(0.06f, total * randomSpreadPortion);
        float f = singleDuration ? total : MathF.Max(0.08f, total - s - MathF.Max(0f, flyStaggerStep * (n - 1)));
        var icons = new List<SceneObject>(n);
        for (int i = 0; i < n; i++)
        {
            SceneObject icon = SceneObject.Instantiate(template, uiCanvasRoot);
            icon.SetActive(true);
            Transform t = icon.Transform;
            t.Position = origin;
            t.LocalScale = Vector3.Zero;
            Vector2 u = EngineRandom.InsideUnitCircle, w = EngineRandom.InsideUnitCircle;
            Vector3 spot = origin + new Vector3(u * randomSpreadRadius + w * randomSpreadJitter, 0f);
            // The jump is joined to the second scale step, so it starts once the icon has swelled
            // to 1.3. The random delay, height and time keep the icons from moving in step.
            Sequence seq = Tweens.Sequence()
                .AppendInterval(EngineRandom.Range(0f, 0.05f))
                .Append(t.TweenScale(1.3f, 0.15f).SetEase(Ease.OutBack))
                .Append(t.TweenScale(1f, 0.1f).SetEase(Ease.OutQuad))
                .Join(t.TweenJump(spot, randomSpreadJumpPower * EngineRandom.Range(0.8f, 1.2f), randomSpreadJumpNum, s + EngineRandom.Range(-0.1f, 0.1f))
                    .SetEase(randomSpreadJumpEase));
            seq.SetTimeScale(speed).SetLink(icon);
            add?.Invoke(seq);
            icons.Add(icon);
        }
        yield return SpeedWait(s, speed, false);
        // Shared by the completion handlers below. An icon already gone is skipped and not
        // counted, so onAll runs only when all n icons land.
        int arrived = 0;
        for (int i = 0; i < n; i++)
        {
            SceneObject icon = icons[i];
            if (!icon.IsAlive) continue;
            Transform t = icon.Transform;
            // The target's centre is read anew as each icon leaves, so later icons head for where
            // a moving target is by then.
            Sequence seq = Tweens.Sequence()
                .Append(t.TweenMove(Centre(target), f).SetEase(flyEase))
                .Join(t.TweenScale(targetScale, f).SetEase(flyEase));
            if (Punch(t) is { } punch) seq.Join(punch);
            seq.SetTimeScale(speed).SetLink(icon);
            seq.OnComplete(() =>
            {
                if (icon.IsAlive) Destroy(icon);
                onArrived?.Invoke();
                if (++arrived == n) onAll?.Invoke();
            });
            add?.Invoke(seq);
            // The pause grows from icon to icon up to a cap: by default 0.01 to 0.02 s after the
            // first, and 0.1 s from the tenth on (0.01 + 0.01 * 9).
            float wait = MathF.Min(maxFlyStaggerStep, flyStaggerBase + flyStaggerStep * i + EngineRandom.Range(0f, flyStaggerRandom));
            if (wait > 0f) yield return SpeedWait(wait, speed, false);
            else yield return null;
        }
    }

    // ---- collected icons and the resource counters ----------------------------------------------

    /// <summary>Flies up to twelve copies of <paramref name="source"/>'s picture to the target; false when it cannot.</summary>
    public bool SpawnCollectedIconFX(UiImage? source, RectTransform? target, int count, Action<Tween>? trackSequence = null, Func<bool>? shouldContinue = null)
    {
        if (source is not { IsAlive: true } || source.Sprite is not { } picture || target is not { IsAlive: true } || !CanSpawnParticleType(1)) return false;
        IUiCamera? canvasCamera = source.SceneObject.GetComponentInParent<Canvas>()?.EventCamera;
        Vector2 screen = RectTransform.WorldToScreenPoint(canvasCamera, Centre(source.RectTransform));
        IRewardCounters? counters = _rewardCounters.Value;
        // Type 1 supplies only the template; MakeIcon puts the source's picture on it. The flight
        // runs on unscaled time, so the game's time scale does not affect it. The true returned
        // below means started, not landed: shouldContinue can still cancel it.
        Burst(1, picture, screen, target, Math.Clamp(count, 1, 12), ResParticleFlightDuration, true, true, null,
            () => counters?.PlayArrivalFeedback(target), shouldContinue, null, null, trackSequence);
        return true;
    }

    /// <summary>
    /// Pairs an item with its template index in particlePrefabs and its counter; null means that
    /// the item has no flight. AddCoinFX and its siblings repeat the same pairs, so change both
    /// together.
    /// </summary>
    static (int Type, RewardCounter Counter)? ForItem(InventoryItemType item) => item switch
    {
        InventoryItemType.Coins => (1, RewardCounter.Coin),
        InventoryItemType.BuildMaterials => (2, RewardCounter.Brick),
        InventoryItemType.Gems => (4, RewardCounter.Gem),
        InventoryItemType.WildCards => (5, RewardCounter.Card),
        _ => null,
    };

    public void OnResFxArrived() => OWKEventManager.TriggerEvent(EventName.UpdateRessources);

    public void AddCollectedResourceFX(InventoryItemType itemType, int particleAmount, RectTransform? source, Action? onComplete,
        bool updateOnArrival = true, bool playArrivalFeedback = true)
    {
        IRewardCounters? counters = _rewardCounters.Value;
        if (counters?.MainMenuPanel is not { IsAlive: true } panel || uiCamera is null || ForItem(itemType) is not { } row
            || counters.Counter(row.Counter) is not { IsAlive: true } target)
        {
            // Nothing can fly, so the amounts are refreshed and the caller completed at once, even
            // with updateOnArrival false.
            OnResFxArrived();
            onComplete?.Invoke();
            return;
        }
        Vector3 from = source is { IsAlive: true } ? Centre(source) : panel.Transform.Position;
        Vector3 screen = uiCamera.WorldToScreenPoint(from);
        // No onCancelled is passed, so a flight that Burst refuses still runs the completion,
        // while one cancelled under way does not. The caller's onComplete comes before the event,
        // so its changes are in place when listeners react.
        Burst(row.Type, null, new Vector2(screen.X, screen.Y), target, Math.Max(1, particleAmount), ResParticleFlightDuration, true, false,
            () =>
            {
                onComplete?.Invoke();
                if (updateOnArrival) OnResFxArrived();
            },
            playArrivalFeedback ? () => counters.PlayArrivalFeedback(target) : null, null, null, null, null);
        // Without an update on arrival a timer raises the event, whether or not the icons have
        // landed.
        if (!updateOnArrival) Invoke(OnResFxArrived, DelayResUpdate);
    }

    public void AddCoinFX(int particleAmount) => AddCounterFX(RewardCounter.Coin, 1, particleAmount);
    public void AddBrickFX(int particleAmount) => AddCounterFX(RewardCounter.Brick, 2, particleAmount);
    public void AddGemFX(int particleAmount) => AddCounterFX(RewardCounter.Gem, 4, particleAmount);
    public void AddCardFX(int particleAmount) => AddCounterFX(RewardCounter.Card, 5, particleAmount);

    bool MenuOrigin(RewardCounter counter, out Vector2 screen, out RectTransform target)
    {
        screen = default;
        // Stays null only when the method returns false, so callers must leave then without using
        // it.
        target = null!;
        IRewardCounters? counters = _rewardCounters.Value;
        IUiCamera? cam = _cameraBehavior.Value?.UICamera is { IsAlive: true } c ? c : uiCamera;
        if (counters?.MainMenuPanel is not { IsAlive: true } panel || cam is null || counters.Counter(counter) is not { IsAlive: true } t) return false;
        Vector3 s = cam.WorldToScreenPoint(panel.Transform.Position);
        screen = new Vector2(s.X, s.Y);
        target = t;
        return true;
    }

    void AddCounterFX(RewardCounter counter, int type, int particleAmount)
    {
        if (!MenuOrigin(counter, out Vector2 screen, out RectTransform target))
        {
            OnResFxArrived();
            return;
        }
        // The event comes from the timer below, not from a landing. The 0.8 s passed here is the
        // flight alone, since singleDuration is true; by default an eruption of 0.8 * 0.35 = 0.28
        // s precedes it.
        SpawnFromScreenToTarget(type, screen, target, Math.Max(1, particleAmount), ResParticleFlightDuration, true, null);
        Invoke(OnResFxArrived, DelayResUpdate);
    }

    public void AddXpFX(int particleAmount)
    {
        if (!MenuOrigin(RewardCounter.Xp, out Vector2 screen, out RectTransform target))
        {
            OnResFxArrived();
            return;
        }
        FlyXp(screen, target, particleAmount, null);
    }

    /// <summary>Experience from a purchase: from the trophy start, at the presentation's speed (no lower bound).</summary>
    public void AddXpFXSpecial(int particleAmount)
    {
        IRewardCounters? counters = _rewardCounters.Value;
        IUiCamera? cam = _cameraBehavior.Value?.UICamera is { IsAlive: true } c ? c : uiCamera;
        if (counters?.Counter(RewardCounter.TrophyStart) is not { IsAlive: true } start || counters.Counter(RewardCounter.Xp) is not { IsAlive: true } target || cam is null)
            return;
        Vector3 s = cam.WorldToScreenPoint(Centre(start));
        FlyXp(new Vector2(s.X, s.Y), target, particleAmount, _menuPresentation.Value is { SkipRequested: true } p ? p.SpeedUpTimeScale : 1f);
    }

    void FlyXp(Vector2 screen, RectTransform target, int particleAmount, float? speed)
    {
        // Played before the spread flight makes its own checks, so the sound does not depend on
        // icons appearing.
        if (particleAmount > 0) _audioManager.Value?.PlayOneShot(AudioManager.SoundType.Collect_XP);
        IRewardCounters? counters = _rewardCounters.Value;
        SpawnFromScreenRandomSpreadToTarget(6, screen, target, particleAmount, 1f, true, 0.6f, null, () => counters?.PlayArrivalFeedback(target), null, speed);
    }
}
