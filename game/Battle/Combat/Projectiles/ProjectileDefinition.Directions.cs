/*
 * Computes where the projectiles of a volley start and which way they fly. ComputeDirection adds
 * the upward bias to the aim and then picks a cone or ring, whose members are laid out by index
 * or, for the random cone, by chance. The angle comes from _buffedSpreadAngle, which must be set
 * beforehand by SetContext, ApplyBuffs or UpdateWaveSpread. Most patterns are built around +Z and
 * turned onto the aim by OntoAxis, while EvenRing and SpawnPosition use RingFrame.
 */
using System.Numerics;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>The direction patterns of a volley.</summary>
public enum FirePattern
{
    Single = 0,
    Cone = 1,
    Ring = 2,
}

// Where each projectile of a volley flies.
public sealed partial class ProjectileDefinition
{
    /// <summary>
    /// About 137.5 degrees in radians; stepping by it keeps successive shots of the even cone from
    /// lining up in spokes.
    /// </summary>
    const float GoldenAngle = 2.3999631f;

    /// <summary>
    /// Returns zero for a vector too short to have a direction, where plain normalizing would give
    /// NaN.
    /// </summary>
    public static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length <= 0.00001f ? Vector3.Zero : v / length;
    }

    /// <summary>The aim with the upward bias, without spread.</summary>
    public Vector3 ComputeDirectionForAI(Vector3 baseDir) => NormalizeOrZero(baseDir + Vector3.UnitY * upwardBias);

    /// <summary>
    /// Leaves out spread and speed jitter, so it describes the centre of the volley. Recoil grows
    /// with the index: at 1.25 per shot, index 2 gets 2.5 of extra upward speed.
    /// </summary>
    public Vector3 GetPredictedVelocity(Vector3 baseDir, int shotIndex)
    {
        Vector3 v = NormalizeOrZero(ComputeDirectionForAI(baseDir)) * muzzleVelocity;
        if (burstRecoilEnabled && shotIndex > 0) v += Vector3.UnitY * (burstRecoilUpVelocityPerShot * shotIndex);
        return v;
    }

    /// <summary>The direction of projectile <paramref name="index"/> of <paramref name="total"/>.</summary>
    public Vector3 ComputeDirection(Vector3 baseDir, int index, int total)
    {
        Vector3 d = ComputeDirectionForAI(baseDir);
        // A single pattern has no spread of its own, but a spread buff turns it into a cone; null
        // means that it stays single.
        FirePattern? mode = pattern == FirePattern.Single ? (_isSpreadBuffed ? FirePattern.Cone : null) : pattern;
        // A lone projectile flies along the aim whatever the pattern, and the negated comparison
        // also sends a NaN angle this way.
        if (total == 1 || mode is null || !(_buffedSpreadAngle > 0.001f)) return d;
        float theta = _buffedSpreadAngle * MathF.PI / 180f;
        return mode == FirePattern.Ring
            ? evenConeDistribution ? EvenRing(d, theta, index, total) : Ring(d, theta, index, total)
            : evenConeDistribution ? EvenCone(d, theta, index, total) : RandomCone(d, theta);
    }

    static Vector3 OntoAxis(Vector3 axis, Vector3 local)
    {
        Vector3 a = NormalizeOrZero(axis);
        if (a == Vector3.Zero) return NormalizeOrZero(local);
        return NormalizeOrZero(Vector3.Transform(local, Engine.Maths.Quat.FromToRotation(Vector3.UnitZ, a)));
    }

    static Vector3 RandomCone(Vector3 axis, float theta)
    {
        float u = Engine.Maths.EngineRandom.Value, v = Engine.Maths.EngineRandom.Value;
        // Picks the height evenly between 1 and cos(theta), which spreads the shots evenly over
        // the cap's area; picking the angle evenly would crowd them at the centre.
        float z = 1f + (MathF.Cos(theta) - 1f) * v;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = 2f * MathF.PI * u;
        return OntoAxis(axis, new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z));
    }

    static Vector3 EvenCone(Vector3 axis, float theta, int index, int total)
    {
        // The tilt grows in equal steps from the aim to the edge: five shots get 0, 0.25, 0.5,
        // 0.75 and 1 times theta.
        float t = total < 2 ? 0f : Math.Clamp(index / (float)(total - 1), 0f, 1f);
        float polar = t * theta, azimuth = index * GoldenAngle;
        return OntoAxis(axis, new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar)));
    }

    /// <summary>
    /// Four projectiles sit at 0, 90, 180 and 270 degrees, and the flip turns the whole ring by
    /// half a turn.
    /// </summary>
    float RingAzimuth(int index, int total) => index / (float)total * 2f * MathF.PI + (flipRingProjectileDirections ? MathF.PI : 0f);

    Vector3 Ring(Vector3 axis, float theta, int index, int total)
    {
        float a = RingAzimuth(index, total);
        return OntoAxis(axis, new Vector3(MathF.Sin(theta) * MathF.Cos(a), MathF.Sin(theta) * MathF.Sin(a), MathF.Cos(theta)));
    }

    /// <summary>
    /// Builds the ring on the world-fixed axes of RingFrame instead of rotating it from +Z, so
    /// index 0 starts towards the frame's right axis.
    /// </summary>
    Vector3 EvenRing(Vector3 axis, float theta, int index, int total)
    {
        Vector3 A = NormalizeOrZero(axis);
        (Vector3 R, Vector3 V) = RingFrame(A);
        float a = RingAzimuth(index, total);
        return NormalizeOrZero(A * MathF.Cos(theta) + MathF.Sin(theta) * (R * MathF.Cos(a) + V * MathF.Sin(a)));
    }

    /// <summary>Two unit axes across <paramref name="d"/>, fixed to the world: for world forward, right and up.</summary>
    public static (Vector3 Right, Vector3 Up) RingFrame(Vector3 d)
    {
        Vector3 r = Vector3.Cross(Vector3.UnitY, d);
        // An aim straight up or down is parallel to Y and gives no cross product, so Z takes its
        // place.
        if (r.LengthSquared() < 0.000001f) r = Vector3.Cross(Vector3.UnitZ, d);
        r = NormalizeOrZero(r);
        return (r, NormalizeOrZero(Vector3.Cross(d, r)));
    }

    /// <summary>Where projectile <paramref name="i"/> of <paramref name="shots"/> leaves: on a small ring around the launch point.</summary>
    public Vector3 SpawnPosition(Vector3 spawn, Vector3 d, int i, int shots)
    {
        // A single projectile, or a separation that is not positive, leaves from the launch point
        // itself.
        if (!(spawnSeparation > 0f) || shots < 2) return spawn;
        float a = i / (float)shots * 2f * MathF.PI;
        (Vector3 R, Vector3 V) = RingFrame(d);
        return spawn + spawnSeparation * (R * MathF.Cos(a) + V * MathF.Sin(a));
    }

    /// <summary>Shares <paramref name="shots"/> out over the waves, the first ones taking the rest.</summary>
    public void ComputeBulletWaves(int shots)
    {
        if (bulletsPerWave is not { Length: > 0 } waves) return;
        int l = waves.Length;
        // Writes into the definition's own array and overwrites the configured counts. Ten shots
        // over four waves become 3, 3, 2, 2, which still add up to 10.
        for (int i = 0; i < l; i++) waves[i] = shots / l + (i < shots % l ? 1 : 0);
    }

    /// <summary>
    /// Replaces the spread with the wave's angle plus the team's buff. A wave without an entry in
    /// the table keeps the angle set before.
    /// </summary>
    public void UpdateWaveSpread(VolleyHost host, int waveCount)
    {
        if (shootInWaves && waveSpreadAngles is { } angles && waveCount >= 0 && waveCount < angles.Length)
            _buffedSpreadAngle = angles[waveCount] + SpreadBuff(host, _contextTeamIndex);
    }
}
