using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// The height a shot travelling through a castle (drill, saw) keeps: it leans toward the blocks it
/// touched this step, sinks where there are none, moves at a bounded speed and stays above the ground.
/// </summary>
public sealed class BlockHeightFollower
{
    readonly HashSet<ChunkHealth> _touched = new();
    float _touchedHeightSum;

    public float Height { get; private set; }
    public float Target { get; private set; }

    public void Reset(float height)
    {
        Height = Target = height;
        BeginStep();
    }

    public void CopyTo(BlockHeightFollower other)
    {
        other.Height = Height;
        other.Target = Target;
    }

    /// <summary>Forgets the blocks of the last step.</summary>
    public void BeginStep()
    {
        _touched.Clear();
        _touchedHeightSum = 0f;
    }

    /// <summary>A block touched this step, at the height of its collider's centre; each block counts once.</summary>
    public void Touch(ChunkHealth chunk, float height)
    {
        if (_touched.Add(chunk)) _touchedHeightSum += height;
    }

    /// <summary>One step of <paramref name="dt"/> seconds; with 0 only the target leans toward the touched blocks.</summary>
    public void Follow(float dt, float influence, float speed, float sinkRate)
    {
        if (_touched.Count == 0) Target -= sinkRate * dt;
        else Target += (_touchedHeightSum / _touched.Count - Target) * Math.Clamp(influence, 0f, 1f);
        Height = Mathx.MoveTowards(Height, Target, speed * dt);
    }

    /// <summary>Lifts height and target to <paramref name="clearance"/> above the ground under <paramref name="position"/>; nothing without a ground mask.</summary>
    public void KeepAboveGround(Vector3 position, int groundMask, float clearance, float probeStartHeight, float probeDistance)
    {
        if (groundMask == 0) return;
        if (!Physics.Raycast(position + Vector3.UnitY * probeStartHeight, -Vector3.UnitY, out RaycastHit hit, probeDistance, groundMask, QueryTriggerInteraction.Ignore)) return;
        float floor = hit.Point.Y + clearance;
        Height = MathF.Max(Height, floor);
        Target = MathF.Max(Target, floor);
    }
}
