using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>The cultist's tentacle as the rune aim places it: a turn-end effect of its owner, at most one
/// per cultist in play. The template's object carries a component that implements it.</summary>
public interface ITentacleEffect
{
    int OwnerTeamIndex { get; }
    int OwnerHeroIndex { get; }
    /// <summary>Set up and in play (false when its initialisation refused it).</summary>
    bool Alive { get; }
    void Initialize(int teamIndex, int heroIndex, HeroContainer? caster);
    void Despawn();
}

/// <summary>The dynamite the bird plants: it ticks damage around itself for a number of its owner's
/// turns. The template's object carries a component that implements it.</summary>
public interface IBirdDynamite
{
    void Initialize(int ownerTeam, int ownerHero, float tickDamage, float heroTickDamage, float radius, int lifetimeTurns,
        int layerMask, QueryTriggerInteraction triggerInteraction, float minTickDamage, float minHeroTickDamage, CollapseGroup? group);
}
