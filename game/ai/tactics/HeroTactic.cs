using System.Numerics;

namespace Bastionfray.Game;

/// <summary>A per-hero tactic a behaviour consults: bound to one hero type, it may weigh that hero as a
/// shooter, propose a follow-up shooter or an aim point. The base proposes nothing.</summary>
public abstract class HeroTactic
{
    public HeroType heroType;

    public virtual float GetShooterMultiplier(AIContext ctx, HeroContainer hero) => 1f;

    public virtual bool TryGetFollowUpShooter(AIContext ctx, out int heroIndex)
    {
        heroIndex = -1;
        return false;
    }

    public virtual bool TryGetFollowUpAimPoint(AIContext ctx, HeroContainer shooter, out Vector3 aimPoint)
    {
        aimPoint = Vector3.Zero;
        return false;
    }

    public virtual bool TryGetAimPoint(AIContext ctx, HeroContainer shooter, out Vector3 aimPoint)
    {
        aimPoint = Vector3.Zero;
        return false;
    }
}
