/*
 * Three tween effects for interface objects: a scale punch, a sideways wobble and a continuous
 * turn. The punch and the wobble work on lists of targets and keep a resting pose and a running
 * tween per target, matched by index. Each new play kills the old tween and starts again from the
 * resting pose, so quick repeats do not add up to a lasting shift. The turn has a single target
 * and tween, started by Play and ended by Stop.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Screens.Framework.Animation;

/// <summary>A punch of the targets' scale when something is selected; a new bounce replaces the running one.</summary>
public sealed class UIBounce : Behaviour
{
    public List<RectTransform?> targets = [];
    public float duration = 0.35f;
    public int vibrato = 8;
    public Vector3 punchAmount = new(0.2f, 0.2f, 0f);
    public float elasticity = 0.7f;
    [NoClone] readonly List<Vector3> _startScales = [];
    [NoClone] readonly List<Tween?> _punchTweens = [];

    protected override void Awake() => CaptureStartScales();

    void CaptureStartScales()
    {
        _startScales.Clear();
        _punchTweens.Clear();
        foreach (RectTransform? target in targets)
        {
            // A null target still gets an entry, because the lists are read with the same index as
            // targets.
            _startScales.Add(target?.Transform.LocalScale ?? Vector3.One);
            _punchTweens.Add(null);
        }
    }

    public void Bounce()
    {
        // Targets added or removed since the last capture would leave the indexes out of step.
        if (_startScales.Count != targets.Count) CaptureStartScales();
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i] is not { IsAlive: true } target || !target.SceneObject.ActiveInHierarchy) continue;
            if (_punchTweens[i].IsActive()) _punchTweens[i]!.Kill();
            // A killed punch leaves the scale somewhere midway; without this reset the next one
            // would start from there.
            target.Transform.LocalScale = _startScales[i];
            _punchTweens[i] = target.Transform.TweenPunchScale(punchAmount, duration, vibrato, elasticity);
        }
    }
}

/// <summary>A sideways wobble with a rocking tilt, in five steps that die away.</summary>
public sealed class UIWobble : Behaviour
{
    public List<RectTransform?> targets = [];
    public float duration = 0.35f;
    public float offset = 12f;
    public float rotation = 7f;
    [NoClone] readonly List<(Vector2 Position, float Angle)> _starts = [];
    [NoClone] readonly List<Tween?> _wobbleTweens = [];

    protected override void Awake() => CaptureStarts();

    void CaptureStarts()
    {
        _starts.Clear();
        _wobbleTweens.Clear();
        foreach (RectTransform? target in targets)
        {
            _starts.Add(target is null ? default : (target.AnchoredPosition, target.Transform.LocalEulerAngles.Z));
            _wobbleTweens.Add(null);
        }
    }

    public void Wobble()
    {
        if (_starts.Count != targets.Count) CaptureStarts();
        // Five equal steps fill the duration: 0.07 s each at 0.35 s.
        float step = duration / 5f;
        for (int i = 0; i < targets.Count && i < _starts.Count; i++)
        {
            if (targets[i] is not { IsAlive: true } target || !target.SceneObject.ActiveInHierarchy) continue;
            // A layout may place the target after it was made, so its resting pose is the one it has now,
            // unless a wobble is still under way.
            if (_wobbleTweens[i].IsActive()) _wobbleTweens[i]!.Kill();
            else _starts[i] = (target.AnchoredPosition, target.Transform.LocalEulerAngles.Z);
            (Vector2 start, float angle) = _starts[i];
            // Offsets from the resting pose, not from the previous step: with offset 12 they are
            // -12, 12, -8.4, 5.4 and 0. The closing zero brings the target back to rest, as it
            // does for the tilts.
            float[] moves = [-offset, offset, -0.7f * offset, 0.45f * offset, 0f];
            float[] tilts = [rotation, -rotation, 0.6f * rotation, -0.35f * rotation, 0f];
            Sequence sequence = Tweens.Sequence();
            for (int k = 0; k < 5; k++)
            {
                Ease ease = k is 0 or 4 ? Ease.OutQuad : Ease.InOutQuad;
                // Move and tilt are inserted at the same time k * step, so they run side by side;
                // step 2 starts at 0.14 s with the default duration.
                sequence.Insert(k * step, target.TweenAnchorPos(start + new Vector2(moves[k], 0f), step).SetEase(ease));
                Vector3 euler = target.Transform.LocalEulerAngles with { Z = angle + tilts[k] };
                sequence.Insert(k * step, target.Transform.TweenLocalRotate(euler, step).SetEase(ease));
            }
            _wobbleTweens[i] = sequence;
        }
    }
}

/// <summary>An endless turn of its target, on real time unless told otherwise.</summary>
public sealed class UIRotateTween : Behaviour
{
    public RectTransform? target;
    /// <summary>
    /// Degrees added per loop about the target's own axes; the default makes one full turn every 2
    /// s.
    /// </summary>
    public Vector3 rotationAmount = new(0f, 0f, -360f);
    public float duration = 2f;
    public Ease ease = Ease.Linear;
    public int loops = -1;
    public LoopType loopType = LoopType.Restart;
    public bool playOnEnable = true;
    public bool useUnscaledTime = true;
    public bool resetRotationOnDisable;
    [NoClone] Tween? _tween;
    Quaternion _startRotation = Quaternion.Identity;

    public Tween? Running => _tween;

    protected override void Awake()
    {
        target ??= GetComponent<RectTransform>();
        // Taken once, before any turn starts, so a reset returns to this pose and not to where an
        // earlier turn stopped.
        if (target is not null) _startRotation = target.Transform.LocalRotation;
    }

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    public void Play()
    {
        Stop();
        // With no target or a duration of zero or less nothing plays, and the previous turn has
        // already been stopped.
        if (target is null || duration <= 0f) return;
        _tween = target.Transform.TweenLocalRotate(rotationAmount, duration, RotateMode.LocalAxisAdd).SetEase(ease).SetLoops(loops, loopType).SetUpdate(useUnscaledTime);
    }

    public void Stop()
    {
        if (_tween.IsActive()) _tween!.Kill();
        _tween = null;
    }

    protected override void OnDisable()
    {
        // Stopped before the reset, so the tween cannot turn the target away from its starting
        // pose again.
        Stop();
        if (resetRotationOnDisable && target is not null) target.Transform.LocalRotation = _startRotation;
    }

    protected override void OnDestroy() => Stop();
}
