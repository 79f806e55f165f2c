using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Ports;

namespace Bastionfray.Game.Battle.Combat.Ultimates;

// The ultimates that heal the side or raise its castle's shield.

public sealed class BirdBomberUltimate : Ultimate
{
    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        HealTeam(teamIndex);
    }
}

public sealed class AstromancerUltimate : Ultimate
{
    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        ApplyShield(teamIndex);
    }
}

/// <summary>The hero gives up part of its maximum health for castle shield.</summary>
public sealed class SkeletonUltimate : Ultimate
{
    [Needs] readonly ServiceRef<IMatchHud> _matchHud = default;

    [NoClone] Action? _inputRegain;

    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        if (Hero is { } hero && ultimateStats is { } s)
        {
            hero.allowFriendlyFire = true;
            // Self-inflicted: no hero of the side is credited with the damage.
            hero.TakeDamage(new DamageInfo(hero.maxHp * s.SacrificeCurrentHpPercent / 100f, hero.TeamIndex, -1, Vector3.Zero, Vector3.Zero, null));
            hero.allowFriendlyFire = false;
            if (!hero.IsHeroAlive)
            {
                _inputRegain ??= InputRegain;
                OnInputRegain += _inputRegain;
            }
        }
        ApplyShield(teamIndex);
    }

    void InputRegain()
    {
        if (_inputRegain is not null) OnInputRegain -= _inputRegain;
        _matchHud.Value?.ForceResetCurrentSelection();
    }

    protected override void OnDestroy()
    {
        if (_inputRegain is not null) OnInputRegain -= _inputRegain;
        base.OnDestroy();
    }
}
