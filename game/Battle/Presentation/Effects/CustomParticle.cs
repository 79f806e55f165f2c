/*
 * Runs the burst flights and holds the settings and helpers that the spread flights share. Every
 * SpawnFromScreenToTarget overload ends in Burst, which checks the input, fixes the start point
 * and speed in a BurstRequest and starts BurstRoutine. The routine makes the icons one by one
 * through FlyBurstIcon or FlyStar, and Run ties each icon's sequence to the common BurstFlight,
 * which counts landings and ends once, completed or cancelled. Times are measured on the flight's
 * clock, frame time multiplied by its playback speed. The camera and the templates must be set
 * before a flight starts, or it is refused.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Presentation;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>
/// Reward icons that fly across the screen to the counter that receives them. A burst flight makes
/// its icons one after another, hops them onto a ring and flies them straight to the target (forge
/// stars fly a curved arc instead); a random-spread flight pops all icons at once and sends them one
/// by one. The resource-counter flows fly to the main menu's counters and then raise
/// <see cref="EventName.UpdateRessources"/> so the counters show the new amounts.
/// </summary>
public sealed partial class CustomParticle : Singleton<CustomParticle>
{
    [Needs] readonly ServiceRef<IMenuPresentation> _menuPresentation = default;
    [Needs] readonly ServiceRef<IRewardCounters> _rewardCounters = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;
    [Needs] readonly ServiceRef<AudioManager> _audioManager = default;

    public const float ResParticleFlightDuration = 0.8f;
    public const float DelayResUpdate = 0.8f;
    /// <summary>
    /// This template index makes BurstRoutine use the curved star flight instead of the hop onto
    /// the ring.
    /// </summary>
    public const int StarTypeIndex = 7;

    public IUiCamera? uiCamera;
    public Transform? uiCanvasRoot;
    /// <summary>
    /// The position in the list is the type index that callers pass. The flows use fixed indices
    /// (1, 2, 4, 5 and 6, and 7 for stars), so reordering the list changes which icon they fly.
    /// </summary>
    public List<SceneObject?>? particlePrefabs;
    public float circleRadius = 0.6f;
    public float jumpPower = 0.15f;
    public int jumpNum = 1;
    public Ease eruptionEase = Ease.OutQuad;
    public Ease flyEase = Ease.InOutQuad;
    /// <summary>
    /// Used when a caller passes a total of zero or less, as the short overloads do.
    /// </summary>
    public float defaultTotalDuration = 0.9f;
    public float eruptionPortion = 0.35f;
    /// <summary>
    /// Serves twice: as the nominal pause between making two icons and as the spacing of their
    /// landings in BurstIconTimes.
    /// </summary>
    public float spawnInterval = 0.04f;
    public float spawnIntervalRandom = 0.015f;
    public float moveDelayBase;
    public float moveDelayStep = 0.01f;
    public float moveDelayRandom = 0.02f;
    /// <summary>
    /// The punch is left out when either this or its duration is zero. Its duration also sets the
    /// shortest flight that BurstIconTimes plans for.
    /// </summary>
    public float arrivalPunch = 0.12f;
    public float arrivalPunchDuration = 0.12f;
    public Sprite? starSpawnGlow;
    public float randomSpreadRadius = 0.8f;
    public float randomSpreadJitter = 0.05f;
    public float randomSpreadPortion = 0.35f;
    public float randomSpreadJumpPower = 0.18f;
    public int randomSpreadJumpNum = 1;
    public Ease randomSpreadJumpEase = Ease.OutQuad;
    public float flyStaggerBase = 0.01f;
    public float flyStaggerStep = 0.01f;
    public float flyStaggerRandom = 0.01f;
    public float maxFlyStaggerStep = 0.1f;

    /// <summary>Eruption and flight time of a burst flight of <paramref name="count"/> icons over <paramref name="total"/> seconds,
    /// for an icon made on the nominal schedule with no move delay.</summary>
    public (float Eruption, float Flight) BurstTimings(float total, int count, bool singleDuration)
    {
        // With the default settings, 0.9 s and five icons give an eruption of 0.9 * 0.35 = 0.315
        // and a flight of 0.9 - 0.315 - 4 * 0.04 = 0.425. With singleDuration the flight alone
        // takes the whole total, so each icon is under way for 1.215 s. The lower bound of 0.08 s
        // can push a short or crowded flight past its total.
        float e = MathF.Max(0.08f, total * eruptionPortion);
        float f = singleDuration ? total : MathF.Max(0.08f, total - e - MathF.Max(0f, spawnInterval * (count - 1)));
        return (e, f);
    }

    /// <summary>
    /// The wait after its eruption and the flight time of icon <paramref name="index"/>, made <paramref name="madeAt"/> seconds (the
    /// flight's clock) after the first, that would wait <paramref name="moveDelay"/>: the icons land <see cref="spawnInterval"/> apart
    /// and the last at the total, whatever the random pauses between them and the frames those end on; a late icon waits less.
    /// </summary>
    public (float Delay, float Flight) BurstIconTimes(float total, int count, int index, float madeAt, float moveDelay, bool singleDuration)
    {
        (float e, float f) = BurstTimings(total, count, singleDuration);
        // Kept from going below zero because it is the upper bound of the Math.Clamp further down,
        // which throws when the upper bound is under the lower one.
        float delay = MathF.Max(0f, moveDelay);
        if (singleDuration) return (delay, f);
        // Time left for delay and flight. By default, with a total of 0.9 and icon 2 of five made
        // at 0.1, it is 0.9 - 0.08 - 0.1 - 0.315 = 0.405. A move delay of 0.03 then leaves a
        // flight of 0.375, and the icon lands at 0.82, two intervals before the end.
        float left = total - MathF.Max(0f, spawnInterval * (count - 1 - index)) - madeAt - e;
        // The arrival punch runs with the flight, and the icon lands when both are done.
        float shortest = MathF.Max(0.08f, arrivalPunch > 0f ? arrivalPunchDuration : 0f);
        // The delay gives way first: when less than the shortest flight is left it becomes zero,
        // and the flight then keeps at least 0.08 s even if the icon lands late.
        delay = Math.Clamp(left - shortest, 0f, delay);
        return (delay, MathF.Max(0.08f, left - delay));
    }

    /// <summary>The playback speed of a flight started now: faster while the presentation is being skipped.</summary>
    float PlaybackSpeed() =>
        _menuPresentation.Value is { SkipRequested: true } c ? MathF.Max(0.01f, c.SpeedUpTimeScale) : 1f;

    /// <summary>
    /// A silent check for callers that want to know beforehand. Unlike Burst it logs nothing, and
    /// it also asks that this component be active and enabled.
    /// </summary>
    public bool CanSpawnParticleType(int typeIndex) =>
        IsActiveAndEnabled && uiCamera is not null && particlePrefabs is { } list && typeIndex >= 0 && typeIndex < list.Count && list[typeIndex] is { IsAlive: true };

    public void ConfigurePreview(IUiCamera camera, Transform? canvasRoot)
    {
        uiCamera = camera;
        uiCanvasRoot = canvasRoot;
    }

    static Vector3 Centre(RectTransform? target)
    {
        // A target that is gone yields the world origin, so callers check the target before they
        // rely on the result.
        if (target is not { IsAlive: true }) return Vector3.Zero;
        Vector3[] c = target.GetWorldCorners();
        return (c[0] + c[2]) * 0.5f;
    }

    /// <summary>The screen point on the interface plane at the target centre's depth.</summary>
    Vector3 Origin(Vector2 screenPos, RectTransform target)
    {
        Vector3 centre = Centre(target);
        float depth = uiCamera!.WorldToScreenPoint(centre).Z;
        Vector3 o = uiCamera.ScreenToWorldPoint(new Vector3(screenPos, depth));
        // The camera supplies only x and y; z is the target's own, so that the flight starts on
        // the target's plane. uiCamera must be set by now, which both spawn paths check first.
        return new Vector3(o.X, o.Y, centre.Z);
    }

    /// <summary>
    /// Asked at every update of an icon's sequence, so losing the target, disabling this component
    /// or a false shouldContinue ends a flight already in the air.
    /// </summary>
    bool Guard(RectTransform? target, Func<bool>? shouldContinue) =>
        target is { IsAlive: true } && IsActiveAndEnabled && (shouldContinue is null || shouldContinue());

    // ---- burst flights --------------------------------------------------------------------------

    public void SpawnFromScreenToTarget(int typeIndex, Vector2 screenPos, RectTransform? target, int count, Action? onComplete) =>
        SpawnFromScreenToTarget(typeIndex, screenPos, target, count, 0f, false, onComplete);

    public void SpawnFromScreenToTarget(int typeIndex, Vector2 screenPos, RectTransform? target, int count, bool singleDuration, Action? onComplete) =>
        SpawnFromScreenToTarget(typeIndex, screenPos, target, count, 0f, singleDuration, onComplete);

    /// <summary>
    /// The full form. Without onCancelled, a flight refused at the start runs onComplete instead,
    /// so a caller waiting for the end still gets an answer.
    /// </summary>
    public void SpawnFromScreenToTarget(int typeIndex, Vector2 screenPos, RectTransform? target, int count, float totalDuration, bool singleDuration,
        Action? onComplete, Action? onParticleArrived = null, Func<bool>? shouldContinue = null, Action? onParticleDeparted = null, Action? onCancelled = null) =>
        Burst(typeIndex, null, screenPos, target, count, totalDuration, singleDuration, false, onComplete, onParticleArrived, shouldContinue, onParticleDeparted, onCancelled, null);

    void Burst(int typeIndex, Sprite? picture, Vector2 screenPos, RectTransform? target, int count, float totalDuration, bool singleDuration, bool unscaled,
        Action? onComplete, Action? onParticleArrived, Func<bool>? shouldContinue, Action? onParticleDeparted, Action? onCancelled, Action<Tween>? trackSequence)
    {
        string? problem = null;
        // The order matters: the later tests index particlePrefabs and are reached only once it is
        // known to be filled.
        if (uiCamera is null || particlePrefabs is not { Count: > 0 }) problem = "CustomParticle: uiCamera or particlePrefab not assigned.";
        else if (target is not { IsAlive: true }) problem = "CustomParticle: target is null.";
        else if (typeIndex < 0 || typeIndex >= particlePrefabs.Count || particlePrefabs[typeIndex] is not { IsAlive: true })
            problem = "CustomParticle: invalid particle type index " + typeIndex + ".";
        if (problem is not null)
        {
            Log.Warning(problem);
            // Exactly one of the two runs for a refused flight. A flight cancelled later goes
            // through BurstFlight.Cancel, which never falls back to onComplete.
            if (onCancelled is not null) onCancelled();
            else onComplete?.Invoke();
            return;
        }
        float total = totalDuration > 0f ? totalDuration : defaultTotalDuration;
        // At least one icon flies even for a count of zero, because completion is noticed only
        // when a landing brings Arrived up to Count.
        var flight = new BurstFlight(Math.Max(1, count), onComplete, onParticleArrived, onCancelled);
        // The start point and playback speed are taken once here, so a skip requested later does
        // not hasten this flight. The target's centre is read again for each icon.
        var request = new BurstRequest(particlePrefabs![typeIndex]!, picture, Origin(screenPos, target!), target!, total, singleDuration, unscaled,
            typeIndex == StarTypeIndex, PlaybackSpeed(), shouldContinue, onParticleDeparted, trackSequence);
        StartRoutine(BurstRoutine(flight, request));
    }

    sealed record BurstRequest(SceneObject Template, Sprite? Picture, Vector3 Origin, RectTransform Target, float Total, bool SingleDuration, bool Unscaled,
        bool Star, float Speed, Func<bool>? ShouldContinue, Action? OnDeparted, Action<Tween>? Track);

    /// <summary>One burst flight's shared state: it completes when every icon arrived, or is cancelled once.</summary>
    sealed class BurstFlight(int count, Action? onComplete, Action? onParticleArrived, Action? onCancelled)
    {
        public readonly int Count = count;
        public int Arrived;
        /// <summary>
        /// Terminal is set once and makes later landings and cancellations do nothing. FullyCreated
        /// tells the end of BurstRoutine that all icons were made, so that the flight is left to
        /// finish by itself.
        /// </summary>
        public bool Terminal, FullyCreated;

        public void Arrive()
        {
            if (Terminal) return;
            // If the arrival callback throws, the flight is cancelled before the exception goes
            // on, so it does not stay open with a landing that was never counted.
            try { onParticleArrived?.Invoke(); }
            catch
            {
                Cancel();
                throw;
            }
            // Checked again because the callback just run may have ended the flight.
            if (Terminal) return;
            if (++Arrived == Count)
            {
                // Set before the callback, so that a cancellation caused by onComplete has no
                // effect.
                Terminal = true;
                onComplete?.Invoke();
            }
        }

        public void Cancel()
        {
            if (Terminal) return;
            Terminal = true;
            onCancelled?.Invoke();
        }
    }

    IEnumerator BurstRoutine(BurstFlight flight, BurstRequest r)
    {
        float e = BurstTimings(r.Total, flight.Count, r.SingleDuration).Eruption;
        // Since the first icon, on the flight's clock: the icons' own tweens run at its speed.
        float madeAt = 0f;
        // Leaving the loop early, by yield break or an exception from a callback, reaches the
        // finally block and cancels the flight, since the missing icons could never land.
        try
        {
            for (int i = 0; i < flight.Count; i++)
            {
                if (flight.Terminal || (r.ShouldContinue is not null && !r.ShouldContinue())) yield break;
                // A star gets no move delay; FlyStar receives eruption and flight separately and
                // spreads its pop and arc over their sum.
                if (r.Star) FlyStar(flight, r, e, BurstIconTimes(r.Total, flight.Count, i, madeAt, 0f, r.SingleDuration).Flight);
                else FlyBurstIcon(flight, r, i, e, madeAt);
                r.OnDeparted?.Invoke();
                // Set only after the departure callback of the last icon, so an exception from
                // that callback still cancels the flight.
                if (i + 1 == flight.Count) flight.FullyCreated = true;
                float wait = MathF.Max(0f, spawnInterval + EngineRandom.Range(0f, spawnIntervalRandom));
                float gathered = 0f;
                // Waits at least one frame, even for a pause of zero, so two icons are not made in
                // the same frame.
                do
                {
                    yield return null;
                    gathered += (r.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime) * r.Speed;
                }
                while (gathered < wait - 1e-5f);
                // Adds the time that really passed, not the pause asked for. If a pause of 0.045
                // ends on a frame at 0.05, the next icon counts as made 0.05 later, and
                // BurstIconTimes shortens its delay or flight to match.
                madeAt += gathered;
            }
        }
        finally
        {
            if (!flight.FullyCreated) flight.Cancel();
        }
    }

    /// <summary>
    /// The seconds are on the flight's clock: 0.35 at speed 2 passes in 0.175 s of frame time. A
    /// wait of zero or less ends without giving up a frame.
    /// </summary>
    static IEnumerator SpeedWait(float seconds, float speed, bool unscaled)
    {
        float gathered = 0f;
        while (gathered < seconds - 1e-5f)
        {
            yield return null;
            gathered += (unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime) * speed;
        }
    }

    SceneObject MakeIcon(BurstRequest r, Vector3 at)
    {
        SceneObject icon = SceneObject.Instantiate(r.Template, uiCanvasRoot);
        icon.SetActive(true);
        icon.Transform.Position = at;
        // A null picture keeps the template's own, and a given one replaces only the first image
        // found on the icon.
        if (r.Picture is not null && icon.GetComponentInChildren<UiImage>() is { } image) image.Sprite = r.Picture;
        return icon;
    }

    /// <summary>Starts an icon's sequence with the guard, the playback speed and the clock of its flight.</summary>
    void Run(Sequence seq, SceneObject icon, BurstFlight flight, BurstRequest r)
    {
        bool arrived = false;
        seq.SetTimeScale(r.Speed).SetUpdate(r.Unscaled).SetLink(icon);
        seq.OnUpdate(() =>
        {
            // Returns while all is well: the icon has landed, or the guard holds and the icon is
            // alive. Otherwise the loss of one icon cancels the whole flight, since Count could no
            // longer be reached.
            if (arrived || Guard(r.Target, r.ShouldContinue) && icon.IsAlive) return;
            seq.Kill();
            if (icon.IsAlive) Destroy(icon);
            flight.Cancel();
        });
        seq.OnComplete(() =>
        {
            // Set before the icon is destroyed, so that the update handler does not take the dead
            // icon for a lost one and cancel.
            arrived = true;
            if (icon.IsAlive) Destroy(icon);
            flight.Arrive();
        });
        r.Track?.Invoke(seq);
    }

    /// <summary>
    /// Despite the setting's name, the punch starts with the movement towards the target, because
    /// callers join or insert it at that moment. Null means no punch.
    /// </summary>
    Tween? Punch(Transform t) =>
        arrivalPunch > 0f && arrivalPunchDuration > 0f ? t.TweenPunchScale(new Vector3(arrivalPunch), arrivalPunchDuration, 1, 0.5f) : null;

    void FlyBurstIcon(BurstFlight flight, BurstRequest r, int i, float e, float madeAt)
    {
        SceneObject icon = MakeIcon(r, r.Origin);
        Transform t = icon.Transform;
        int n = flight.Count;
        // Spreads the icons evenly round a full circle: icon 1 of four gets a quarter turn and
        // hops straight up from the start point.
        float a = MathF.Tau * i / Math.Max(1, n);
        Vector3 dir = n < 1 ? Vector3.UnitX : new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        Vector3 end = Centre(r.Target);
        (float d, float f) = BurstIconTimes(r.Total, n, i, madeAt, moveDelayBase + moveDelayStep * i + EngineRandom.Range(0f, moveDelayRandom), r.SingleDuration);
        Sequence seq = Tweens.Sequence().Append(t.TweenJump(r.Origin + dir * circleRadius, jumpPower, jumpNum, e).SetEase(eruptionEase));
        // A zero delay adds no interval, and the flight follows the hop directly.
        if (d > 0f) seq.AppendInterval(d);
        seq.Append(t.TweenMove(end, f).SetEase(flyEase));
        if (Punch(t) is { } punch) seq.Join(punch);
        Run(seq, icon, flight, r);
    }

    void FlyStar(BurstFlight flight, BurstRequest r, float e, float f)
    {
        SceneObject icon = MakeIcon(r, r.Origin);
        Transform t = icon.Transform;
        Vector3 baseScale = t.LocalScale;
        Quaternion baseRotation = t.LocalRotation;
        IUiCamera cam = uiCamera!;
        RectTransform? rect = icon.GetComponent<RectTransform>();
        Vector2 size = rect is null ? Vector2.Zero : rect.Size;
        // Keeps the star's start and bend away from the screen edge: a star of 40 by 40 gets 40 *
        // 0.75 + 8 = 38.
        float margin = MathF.Max(size.X, size.Y) * 0.75f + 8f;
        Vector2 screen = new(Screen.Width, Screen.Height);
        Vector2 Clamp(Vector2 p)
        {
            // Limited to half the screen, so the lower bound cannot pass the upper one, for which
            // Math.Clamp would throw.
            float mx = MathF.Min(margin, screen.X / 2f), my = MathF.Min(margin, screen.Y / 2f);
            return new Vector2(Math.Clamp(p.X, mx, screen.X - mx), Math.Clamp(p.Y, my, screen.Y - my));
        }
        Vector3 centre = Centre(r.Target);
        Vector3 endScreen = cam.WorldToScreenPoint(centre);
        float depth = endScreen.Z;
        // Start and control point are clamped to the screen, but the end is not, so the star still
        // reaches a target near the edge.
        Vector2 start = Clamp(new Vector2(cam.WorldToScreenPoint(r.Origin).X, cam.WorldToScreenPoint(r.Origin).Y));
        Vector2 end = new(endScreen.X, endScreen.Y);
        Vector2 mid = (start + end) / 2f;
        // Sets how far the arc bends, towards the middle of the screen and down to lower y. From
        // (200, 600) to (1000, 600) on a screen 1920 wide, l is min(160, 288) = 160, the midpoint
        // (600, 600) lies in the left half, and the control point becomes (760, 520).
        float l = MathF.Min(0.2f * Vector2.Distance(start, end), 0.15f * screen.X);
        Vector2 control = Clamp(mid + new Vector2(mid.X <= screen.X / 2f ? l : -l, -l / 2f));
        Vector3 World(Vector2 p) => cam.ScreenToWorldPoint(new Vector3(p, depth));

        t.Position = World(start);
        t.LocalScale = Vector3.Zero;
        t.LocalRotation = baseRotation * Quat.Euler(0f, 0f, -18f);
        Sequence seq = Tweens.Sequence()
            .Append(t.TweenScale(baseScale * 1.2f, 0.12f).SetEase(Ease.OutCubic))
            .Append(t.TweenScale(baseScale, 0.08f).SetEase(Ease.OutQuad));
        // Must be read after the tilt of -18 degrees is set above: the star turns from that tilt
        // back to its template's rotation during the pop of 0.12 + 0.08 = 0.2 s.
        Quaternion from = t.LocalRotation;
        seq.Insert(0f, Tweens.Custom(0.2f, null, k => t.LocalRotation = Quat.SlerpUnclamped(from, baseRotation, k)).SetEase(Ease.OutCubic));
        if (starSpawnGlow is not null) seq.Insert(0f, Glow(icon, size));
        // Starts when the pop ends and fills the rest of eruption plus flight: 0.315 + 0.425
        // leaves 0.54 s. The three weights form a quadratic curve from start (k = 0) to end (k =
        // 1) that is pulled towards the control point; in the example above, k = 0.5 gives (680,
        // 560).
        seq.Insert(0.2f, Tweens.Custom(MathF.Max(0.08f, e + f - 0.2f), null, k =>
        {
            float u = 1f - k;
            t.Position = World(u * u * start + 2f * u * k * control + k * k * end);
        }).SetEase(flyEase));
        if (Punch(t) is { } punch) seq.Insert(0.2f, punch);
        Run(seq, icon, flight, r);
    }

    /// <summary>
    /// The glow is a child of the icon and lasts the 0.2 s of the pop. It starts at 1.25 times the
    /// icon's size and grows by 1.6, so it is twice that size when its alpha reaches zero. An icon
    /// without a RectTransform passes a size of zero.
    /// </summary>
    Tween Glow(SceneObject icon, Vector2 size)
    {
        RectTransform glowRect = RectTransform.Create("SpawnGlow", icon.Transform);
        glowRect.SceneObject.Layer = icon.Layer;
        glowRect.SizeDelta = size * 1.25f;
        UiImage glow = glowRect.SceneObject.AddComponent<UiImage>();
        glow.Sprite = starSpawnGlow;
        glow.Color = new Color(1f, 0.85f, 0.35f, 0.55f);
        // Keeps the decoration from catching pointer input meant for the interface beneath it.
        glow.RaycastTarget = false;
        Transform g = glowRect.Transform;
        return Tweens.Sequence()
            .Join(g.TweenScale(1.6f, 0.2f).SetEase(Ease.OutQuad))
            .Join(Tweens.To(() => glow.Color.A, v => glow.Color = glow.Color with { A = v }, 0f, 0.2f).SetEase(Ease.InQuad));
    }
}
