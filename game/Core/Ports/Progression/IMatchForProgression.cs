using System.Numerics;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Progression;

/// <summary>What the progression uses of the match manager and its castle spawner.</summary>
public interface IMatchForProgression
{
    /// <summary>A hero place for <paramref name="heroType"/> on a free usable cell of the team's castle, or null.</summary>
    HeroSlotData? GetHeroOnFreeSlot(HeroType heroType, int teamIndex);

    /// <summary>The castle power of side <paramref name="team"/> (0 the player) in the running match.</summary>
    int GetCastlePower(int team);

    /// <summary>The level at which the opponent's spells act in the running match.</summary>
    int EnemySpellLevel { get; }

    /// <summary>The screen point above a cell of the player's castle, or null without castle or camera.</summary>
    Vector2? GetCastleForgeStarSource(CastleSlotPosition position, int layer);
}
