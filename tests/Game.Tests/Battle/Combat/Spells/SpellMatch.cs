using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Combat.Spells;

/// <summary>A headless match on the player's aiming phase, the opponent thinking for ever, with the
/// castles' spell systems and the shipped spell catalogue.</summary>
public sealed class SpellMatch : IDisposable
{
    public SpellMatch(params (int Team, HeroType Hero, CastleSlotPosition Slot, int Layer)[] heroes) : this(false, heroes) { }

    /// <summary>The match, with the ultimate feature switched on in its run when <paramref name="ultimates"/>.</summary>
    public SpellMatch(bool ultimates, params (int Team, HeroType Hero, CastleSlotPosition Slot, int Layer)[] heroes)
    {
        Turn = new TurnFixture();
        World.Current.Services.GetOrAdd<UltimateSwitch>().On = ultimates;
        Turn.Behavior.ThinkSeconds = 1000f;
        Turn.Start(TeamControllerType.LocalHuman, TeamControllerType.AI, startingTeam: -1,
            playerShape: "1 1 1 / 1 1 1 / 1 1 1", enemyShape: "2 2 2 / 2 2 2 / 2 2 2", heroes: heroes);
        Assert.True(Turn.RunUntilPhase(Phase.Aiming, 0), "the player never aimed");
    }

    public TurnFixture Turn { get; }
    public TurnManager Turns => Turn.Turns;
    public CastleSpawnManager Spawner => Turn.Match.Spawner;
    public SpellSystem Spells(int team) => Spawner.GetCastleContainerObject(team)!.GetComponent<SpellSystem>()!;

    /// <summary>Equips the spells and fills the mana of a side.</summary>
    public SpellSystem Equip(int team, int mana, params SpellId[] spells)
    {
        SpellSystem system = Spells(team);
        system.Loadout!.SetSpellIds(spells, spells.Length);
        system.Resource!.maximumMana = Math.Max(mana, 1);
        system.Resource.SetMana(mana);
        return system;
    }

    public void Seconds(float seconds) => Turn.Seconds(seconds);

    public void Dispose() => Turn.Dispose();
}
