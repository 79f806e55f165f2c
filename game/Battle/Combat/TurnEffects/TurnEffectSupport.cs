using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

/// <summary>What the placed turn-end effects share: the countdown sign, the hit normal of an area
/// blast, and finding the damage receivers behind a collider.</summary>
public static class TurnEffectSupport
{
    /// <summary>The direction from a blast centre to a damageable; world up when it has no place or stands on the centre.</summary>
    public static Vector3 HitNormal(Vector3 centre, IDamageable target)
    {
        if (target is not Component { IsAlive: true } c) return Vector3.UnitY;
        Vector3 d = c.Transform.Position - centre;
        float length = d.Length();
        return length <= 0.01f ? Vector3.UnitY : d / length;
    }

    /// <summary>Turns a sign about the vertical to face along the horizontal line from the camera to it.</summary>
    public static void FaceCamera(Transform sign, Camera? camera, float minSquared)
    {
        if (camera is null) return;
        Vector3 d = sign.Position - camera.Transform.Position;
        d.Y = 0f;
        sign.Rotation = d.LengthSquared() > minSquared ? Quat.LookRotation(Vector3.Normalize(d), Vector3.UnitY) : Quaternion.Identity;
    }

    /// <summary>The sign shows the count before and after a turn's decrement, half a second each, then hides.</summary>
    public static IEnumerator ShowCountdown(SceneObject? indicator, WorldText? text, int before, int after, Func<bool> stillShown)
    {
        if (indicator is null || text is null) yield break;
        indicator.SetActive(true);
        text.Text = before.ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return new WaitForSeconds(0.5f);
        if (!stillShown()) yield break;
        text.Text = after.ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return new WaitForSeconds(0.5f);
        if (stillShown() && indicator.IsAlive) indicator.SetActive(false);
    }

    /// <summary>The block health on the collider or one of its parents.</summary>
    public static ChunkHealth? BlockOf(Collider collider) =>
        ExplosionOcclusionUtility.GetDamageProxy(collider)?.chunk ?? collider.GetComponentInParent<ChunkHealth>(true);

    /// <summary>The damageable on the collider or one of its parents (through a damage proxy first).</summary>
    public static IDamageable? DamageableOf(Collider collider)
    {
        if (ExplosionOcclusionUtility.GetDamageProxy(collider)?.damageable is { } viaProxy) return viaProxy;
        if (collider.GetComponentInParent<HeroHitbox>(true)?.Owner is { } hero) return hero;
        return collider.GetComponentInParent<IDamageable>(true);
    }
}
