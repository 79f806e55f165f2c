using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>A cost element of the castle panel that shakes when the player is short of its resource.</summary>
public sealed class CostWiggleElement : Behaviour
{
    public const float WiggleDuration = 0.35f;
    public const float WiggleAngle = 8f;

    public Tween? RunningWiggle { get; private set; }

    public void Wiggle()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        Tweens.Kill(Transform);
        RunningWiggle = Transform.TweenPunchRotation(new Vector3(0f, 0f, WiggleAngle), WiggleDuration, 8, 0.7f).SetUpdate(true).SetLink(SceneObject);
    }
}
