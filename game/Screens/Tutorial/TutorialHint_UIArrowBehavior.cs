/*
 * Builds and animates the tutorial's pointing hand. The root holds the orientation and the child
 * hand carries the motion, so a tap can be mirrored without changing its animation. Starting a
 * hint resets the root, stops the earlier loop and begins an endless one picked by the hand
 * position. For the swipe alone, a per-frame update lowers and fades the hand while the local
 * player aims, and brings it back afterwards.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>The tutorial's pointing hand: a tap that loops, or a swipe from side to side. The swipe that shows the aiming
/// drag steps aside and fades while the player drags, so the aim line's end and the bomb it points at show.</summary>
public sealed class TutorialHint_UIArrowBehavior : Behaviour, IHandArrow
{
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;

    public const string TemplateName = "TutorialHandHint";

    /// <summary>How far down (canvas units) the swipe steps while the player drags, and how fast it goes and comes back.</summary>
    public const float AsideDrop = 360f, AsideSeconds = 0.15f;

    public RectTransform? handPointer;
    [NoClone] Tween? _tween;
    [NoClone] Tween? _tween2;
    [NoClone] CanvasGroup? _group;
    HandPosition _shown;
    float _aside;

    /// <summary>0 where the swipe shows the drag, 1 stepped aside while the player drags.</summary>
    public float Aside => _aside;

    public void AnimateHandPointer(HandPosition handPosition)
    {
        // Comes first because the earlier loop never ends by itself and would go on moving the
        // same hand.
        resetOrientation();
        _shown = handPosition;
        _aside = 0f;
        if (handPointer is null) return;
        Transform hand = handPointer.Transform;
        hand.LocalRotation = Quaternion.Identity;
        hand.LocalPosition = hand.LocalPosition with { Z = 0f };
        if (handPosition == HandPosition.DoRotateHint)
        {
            // The swipe swings around the resting place: from X 0 it starts at -130 and runs to
            // 130 and back, 1.2 seconds each way.
            Vector3 rest = hand.LocalPosition;
            hand.LocalPosition = rest - new Vector3(130f, 0f, 0f);
            _tween = hand.TweenLocalMoveX(rest.X + 130f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetLink(this);
            return;
        }
        if (handPosition == HandPosition.TopLeft)
        {
            // Mirrors and turns the root around the fingertip, which stays in place. The palm's
            // offset (24, -162) becomes (-24, -162) and then (-162, 24), so the hand points in
            // from the left.
            Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            Transform.LocalRotation = Quat.Euler(0f, 0f, -90f);
        }
        // One tap lasts 0.4 + 0.4 + 0.2 = 1 second and ends at the rotation it began with, so the
        // restart does not jump.
        _tween = Tweens.Sequence()
            .Append(hand.TweenLocalRotate(new Vector3(0f, 0f, 17f), 0.4f).SetEase(Ease.InOutSine))
            .Append(hand.TweenLocalRotate(Vector3.Zero, 0.4f).SetEase(Ease.InOutSine))
            .AppendInterval(0.2f)
            .SetLoops(-1, LoopType.Restart).SetUpdate(true).SetLink(this);
    }

    public void resetOrientation()
    {
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = Quaternion.Identity;
        KillTweens();
    }

    void KillTweens()
    {
        _tween?.Kill();
        _tween2?.Kill();
        _tween = _tween2 = null;
    }

    protected override void LateUpdate()
    {
        if (_shown != HandPosition.DoRotateHint || handPointer is null) return;
        // Any missing link, such as no turn manager, hero or cannon rig, counts as not dragging,
        // and the hand returns.
        bool dragging = _turnManager.Value is { } turns && turns.IsLocalHumanTurn() && turns.GetCurrentHeroContainer()?.CannonRig is { IsAimingThisDrag: true };
        float before = _aside;
        // A frame of 0.03 seconds moves this by 0.2, so the full way takes five such frames; the
        // clamp absorbs a long frame.
        _aside = Math.Clamp(_aside + (dragging ? 1f : -1f) * Time.UnscaledDeltaTime / AsideSeconds, 0f, 1f);
        // At either end the clamp returns the same value, so a resting hand is not written again.
        if (_aside == before) return;
        Transform hand = handPointer.Transform;
        // Only Y is set, which leaves X to the swipe's tween. Halfway aside, at 0.5, the hand sits
        // at Y -180 with half its opacity.
        hand.LocalPosition = hand.LocalPosition with { Y = -AsideDrop * _aside };
        _group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _group.Alpha = 1f - _aside;
    }

    protected override void OnDestroy() => KillTweens();

    /// <summary>The hand: a finger whose tip is the object's origin, over a palm, with a ring at the tip.</summary>
    public static SceneObject BuildTemplate()
    {
        RectTransform root = RectTransform.Create(TemplateName);
        root.SizeDelta = new Vector2(10f, 10f);
        RectTransform hand = RectTransform.Create("HandPointer", root.Transform);
        hand.SizeDelta = new Vector2(10f, 10f);
        Color skin = Color.FromBytes(255, 236, 214), outline = Color.FromBytes(60, 40, 30);

        UiImage ring = UiBuild.Image(hand.Transform, "TapRing", new Color(1f, 0.85f, 0.2f, 0.55f), UiBuild.Circle);
        UiBuild.Place(ring.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(70, 70));
        // Siblings draw in order, so the ring stays behind the finger and palm.
        ring.RectTransform.Transform.SetAsFirstSibling();
        // Both outlines are added before both fills, so the palm's outline does not cut across the
        // finger. Each outline is 12 units larger than its fill, which leaves a 6 unit rim.
        AddPart(hand, "FingerOutline", outline, new Vector2(58, 138), new Vector2(0, -62));
        AddPart(hand, "PalmOutline", outline, new Vector2(128, 128), new Vector2(24, -162));
        AddPart(hand, "Finger", skin, new Vector2(46, 126), new Vector2(0, -62));
        AddPart(hand, "Palm", skin, new Vector2(116, 116), new Vector2(24, -162));
        // The hand lies over the control it points at, so none of its images may take the touch.
        foreach (UiImage image in root.SceneObject.GetComponentsInChildren<UiImage>(true)) image.RaycastTarget = false;

        TutorialHint_UIArrowBehavior behaviour = root.SceneObject.AddComponent<TutorialHint_UIArrowBehavior>();
        behaviour.handPointer = hand;
        return root.SceneObject;
    }

    static void AddPart(RectTransform hand, string name, Color color, Vector2 size, Vector2 offset)
    {
        UiImage part = UiBuild.Image(hand.Transform, name, color, UiBuild.Rounded);
        part.Type = ImageType.Sliced;
        UiBuild.Place(part.RectTransform, new Vector2(0.5f, 0.5f), size, offset);
    }
}
