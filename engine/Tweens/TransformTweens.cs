/*
 * Builds tweens that drive a transform's position, scale or rotation, each with the transform set
 * as its target. Simple moves and scales hand Tweens.To a getter and a setter. Rotations, jumps,
 * punches and shakes use Tweens.Custom with two delegates: one records the starting pose, the
 * other works out the pose for a given progress from that record. Because each pose is computed
 * from the start and not from the previous frame, errors do not build up, but other writes to the
 * same property are overwritten while the tween runs.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Tweens;

/// <summary>
/// The first two modes take the angles as the rotation to end at, the add modes as an amount to
/// turn from wherever the object starts.
/// </summary>
public enum RotateMode
{
    /// <summary>The short way to the target rotation.</summary>
    Fast,
    /// <summary>Turns through the angles as given, so 360 spins once.</summary>
    FastBeyond360,
    /// <summary>Adds the angles about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>Tweens of transforms: moves, scales, rotations, jumps, punches and shakes.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    /// <summary>
    /// The setter reads the position afresh and replaces X alone, so a tween of Y can run at the
    /// same time. TweenMove writes the whole vector and would override both.
    /// </summary>
    public static Tweener<float> TweenMoveX(this Transform t, float to, float duration) =>
        Tweens.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, to, duration).SetTarget(t);

    public static Tweener<float> TweenMoveY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, to, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    /// <summary>
    /// X here is along the parent's axis, so a turned or scaled parent changes the direction and
    /// distance seen in the world.
    /// </summary>
    public static Tweener<float> TweenLocalMoveX(this Transform t, float to, float duration) =>
        Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, to, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tweener<float> TweenScaleX(this Transform t, float to, float duration) =>
        Tweens.To(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, to, duration).SetTarget(t);

    public static Tweener<float> TweenScaleY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, to, duration).SetTarget(t);

    /// <summary>World rotation to Euler angles (degrees), or by them with the add modes.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, euler, duration, mode, local: false);

    /// <summary>
    /// The same modes applied to the rotation relative to the parent; WorldAxisAdd then turns about
    /// the parent's axes, because the result is written to LocalRotation.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, euler, duration, mode, local: true);

    static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        // Placeholders until the first delegate below records the real pose. Reading the transform
        // here instead would fix the start at creation, and a rotation appended to a sequence
        // would ignore the turns before it.
        Quaternion start = Quaternion.Identity;
        Vector3 startEuler = Vector3.Zero;
        Quaternion end = Quat.Euler(euler);
        Quaternion Get() => local ? t.LocalRotation : t.Rotation;
        void Set(Quaternion q) { if (local) t.LocalRotation = q; else t.Rotation = q; }
        return Tweens.Custom(duration, () => { start = Get(); startEuler = local ? t.LocalEulerAngles : t.EulerAngles; }, e =>
        {
            switch (mode)
            {
                // Unclamped, so an ease that goes past 1 swings beyond the target before it
                // settles.
                case RotateMode.Fast: Set(Quat.SlerpUnclamped(start, end, e)); break;
                // Blends the angles and not the quaternions: from 0 to 360 the halfway pose is
                // 180, a full spin. A slerp would see the same rotation at both ends and not turn
                // at all.
                case RotateMode.FastBeyond360: Set(Quat.Euler(startEuler + (euler - startEuler) * e)); break;
                // The order of the product picks the axes: the added turn on the right is about
                // the object's own axes, on the left about the fixed ones. An added 90 degrees
                // stands at 45 when e is 0.5.
                case RotateMode.LocalAxisAdd: Set(start * Quat.Euler(euler * e)); break;
                case RotateMode.WorldAxisAdd: Set(Quat.Euler(euler * e) * start); break;
            }
        }).SetTarget(t);
    }

    /// <summary>Hops to <paramref name="end"/> in <paramref name="jumps"/> arcs of <paramref name="power"/> height (world y).</summary>
    public static Tween TweenJump(this Transform t, Vector3 end, float power, int jumps, float duration)
    {
        Vector3 start = Vector3.Zero;
        return Tweens.Custom(duration, () => start = t.Position, e =>
        {
            // A straight line from start to end, with the arc added to Y alone afterwards. From x
            // = 2 to x = 10, e = 0.25 gives x = 4. The linear ease set below keeps the hops evenly
            // timed, since e drives both the line and the arc.
            Vector3 p = start + (end - start) * e;
            p.Y += TweenShapes.JumpHeight(e, power, jumps);
            t.Position = p;
        }).SetTarget(t).SetEase(Ease.Linear);
    }

    /// <summary>
    /// As TweenJump, but in the parent's space, so the arc rises along the parent's y axis.
    /// </summary>
    public static Tween TweenLocalJump(this Transform t, Vector3 end, float power, int jumps, float duration)
    {
        Vector3 start = Vector3.Zero;
        return Tweens.Custom(duration, () => start = t.LocalPosition, e =>
        {
            Vector3 p = start + (end - start) * e;
            p.Y += TweenShapes.JumpHeight(e, power, jumps);
            t.LocalPosition = p;
        }).SetTarget(t).SetEase(Ease.Linear);
    }

    /// <summary>Knocks the local position by <paramref name="punch"/> and springs back to where it was.</summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PathTween(t, TweenShapes.Punch(punch, duration, vibrato, elasticity), duration, PathKind.Position);

    /// <summary>
    /// The punch is added to the starting scale, not multiplied: an offset of 0.2 on a scale of 2
    /// gives 2.2.
    /// </summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PathTween(t, TweenShapes.Punch(punch, duration, vibrato, elasticity), duration, PathKind.Scale);

    /// <summary>
    /// Offsets are in degrees and turn the object about its own axes from its starting local
    /// rotation.
    /// </summary>
    public static Tween TweenPunchRotation(this Transform t, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        PathTween(t, TweenShapes.Punch(punchDegrees, duration, vibrato, elasticity), duration, PathKind.Rotation);

    /// <summary>
    /// The offsets are made from the shared random generator when this is called, not when the
    /// tween starts. The tween keeps that one path, so a repeated loop shakes the same way, and
    /// creating shakes in another order changes the numbers each one gets.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        PathTween(t, TweenShapes.Shake(strength, duration, vibrato, randomness, fadeOut, mode, EngineRandom.Shared), duration, PathKind.Position);

    public static Tween TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        PathTween(t, TweenShapes.Shake(strength, duration, vibrato, randomness, fadeOut, mode, EngineRandom.Shared), duration, PathKind.Scale);

    /// <summary>Shakes the local rotation by up to <paramref name="strengthDegrees"/> per axis and settles back.</summary>
    public static Tween TweenShakeRotation(this Transform t, float duration, Vector3 strengthDegrees, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        PathTween(t, TweenShapes.Shake(strengthDegrees, duration, vibrato, randomness, fadeOut, mode, EngineRandom.Shared), duration, PathKind.Rotation);

    enum PathKind { Position, Scale, Rotation }

    /// <summary>
    /// Plays a ready-made list of offsets on one local property. The points are only read here; the
    /// ease is linear because the path already carries its own timing.
    /// </summary>
    static Tween PathTween(Transform t, Vector3[] points, float duration, PathKind kind)
    {
        Vector3 startV = Vector3.Zero;
        Quaternion startQ = Quaternion.Identity;
        return Tweens.Custom(duration, () =>
        {
            // Recorded by the first delegate, not at creation, so the offsets apply to where the
            // object is by then. The rotation kind uses only startQ.
            startV = kind == PathKind.Scale ? t.LocalScale : t.LocalPosition;
            startQ = t.LocalRotation;
        }, e =>
        {
            // Each offset is measured from the start, never from the previous sample, so a path
            // whose last offset is zero brings the object back exactly.
            Vector3 offset = TweenShapes.Sample(points, e);
            switch (kind)
            {
                case PathKind.Position: t.LocalPosition = startV + offset; break;
                case PathKind.Scale: t.LocalScale = startV + offset; break;
                case PathKind.Rotation: t.LocalRotation = startQ * Quat.Euler(offset); break;
            }
        }).SetTarget(t).SetEase(Ease.Linear);
    }
}
