using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Ports;

/// <summary>What the battle units use of the turn machine and its statistics.</summary>
public interface ITurnFlow
{
    int CurrentTeamIndex { get; }
    int CurrentHeroIndex { get; }

    /// <summary>The flags of the cell of that side's hero of that type.</summary>
    SlotEffect GetHeroSlotState(HeroType heroType, int team) => SlotEffect.None;

    /// <summary>Hands a hero's hit to the soul links that hold its cell.</summary>
    void PropagateSoulLinkDamage(HeroContainer damaged, DamageInfo info) { }

    /// <summary>A hero died; the turn's post-impact delay is pushed back when it runs.</summary>
    void NotifyHeroDiedDuringImpactDelay() { }

    void TrackHeroDamage(int team, int heroIndex, float damage) { }

    /// <summary>A hero died; <paramref name="healthLeft"/> is what it still had when it fell with its cell, counted as
    /// damage of whoever the kill goes to.</summary>
    void TrackHeroDeath(bool isValid, int team, int heroIndex, float healthLeft) { }

    /// <summary>The current hero's ammunition runs its own shot (it keeps the smoke up).</summary>
    bool CurrentAmmoOwnsShotLifecycle => false;
}
