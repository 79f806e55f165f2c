using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Presentation.Pacing;

/// <summary>Swings a hanging prop to and fro about its local X axis on a looping tween, in game time;
/// <see cref="stopOnKill"/> gets the tween, so the swing ends when the prop's cell falls.</summary>
public sealed class SwingLoop : Behaviour
{
    public float angle = 12f;
    public float period = 1.8f;
    public DisableTweenOnKill? stopOnKill;
    [NoClone] Tween? _tween;

    public bool IsSwinging => _tween.IsActive();

    protected override void Start()
    {
        Vector3 rest = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = rest - new Vector3(angle, 0f, 0f);
        _tween = Transform.TweenLocalRotate(rest + new Vector3(angle, 0f, 0f), MathF.Max(period * 0.5f, 0.05f))
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(this);
        if (stopOnKill is not null) stopOnKill.tween = _tween;
    }

    protected override void OnDestroy() => _tween?.Kill();
}
