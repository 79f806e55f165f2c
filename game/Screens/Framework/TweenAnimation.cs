using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;

namespace Bastionfray.Game.Screens.Framework;

public enum TweenAnimationKind { PulseScale, Bob }

/// <summary>A decorative looping tween set on an object in its template, on unscaled time. Its tween
/// can be made without playing, rewound and restarted.</summary>
public sealed class TweenAnimation : Behaviour
{
    public TweenAnimationKind Kind = TweenAnimationKind.PulseScale;
    public float Duration = 1f;
    public float Amount = 0.06f;
    public float Delay;
    public bool autoKill = true;
    public bool autoPlay = true;

    [NoClone] Tween? _tween;
    Vector3 _restScale, _restPosition;
    bool _rested;

    public Tween? tween => _tween;

    protected override void Start()
    {
        if (autoPlay && !_tween.IsActive()) CreateTween(regenerate: false, play: true);
    }

    /// <summary>Makes the tween; with <paramref name="play"/> false it waits at its start.</summary>
    public void CreateTween(bool regenerate, bool play)
    {
        if (regenerate || !_tween.IsActive())
        {
            _tween?.Kill();
            if (!_rested)
            {
                _restScale = Transform.LocalScale;
                _restPosition = Transform.LocalPosition;
                _rested = true;
            }
            Transform.LocalScale = _restScale;
            Transform.LocalPosition = _restPosition;
            _tween = Kind switch
            {
                TweenAnimationKind.Bob => Transform.TweenLocalMoveY(_restPosition.Y + Amount, Duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo),
                _ => Transform.TweenScale(_restScale * (1f + Amount), Duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo),
            };
            _tween.SetDelay(Delay).SetUpdate(true).SetAutoKill(autoKill).SetLink(this);
        }
        if (play) _tween!.Play();
        else _tween!.Pause();
    }
}
