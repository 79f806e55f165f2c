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

    [NoClone] Tween? m_tween;
    Vector3 m_restScale, m_restPosition;
    bool m_rested;

    public Tween? tween => m_tween;

    protected override void Start()
    {
        if (autoPlay && !m_tween.IsActive()) CreateTween(regenerate: false, play: true);
    }

    /// <summary>Makes the tween; with <paramref name="play"/> false it waits at its start.</summary>
    public void CreateTween(bool regenerate, bool play)
    {
        if (regenerate || !m_tween.IsActive())
        {
            m_tween?.Kill();
            if (!m_rested)
            {
                m_restScale = Transform.LocalScale;
                m_restPosition = Transform.LocalPosition;
                m_rested = true;
            }
            Transform.LocalScale = m_restScale;
            Transform.LocalPosition = m_restPosition;
            m_tween = Kind switch
            {
                TweenAnimationKind.Bob => Transform.TweenLocalMoveY(m_restPosition.Y + Amount, Duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo),
                _ => Transform.TweenScale(m_restScale * (1f + Amount), Duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo),
            };
            m_tween.SetDelay(Delay).SetUpdate(true).SetAutoKill(autoKill).SetLink(this);
        }
        if (play) m_tween!.Play();
        else m_tween!.Pause();
    }
}
