/*
 * Fires the shot of each hero whose family is listed in OwnFlightHeroes and runs the game until
 * the turn hears of it. The heroes come from the enum, filtered by family, so a new hero of a
 * listed family is covered without a change here. Each shot is taken from the ShotCatalogue, given
 * its context and then fired through the Volleys service.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>Each hero's shot, fired at a wall of blocks, tells the turn that it is over.</summary>
public sealed class HeroShotFlightTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    public static TheoryData<HeroType> OwnFlightHeroes() => new(Enum.GetValues<HeroType>().Where(h => HeroShotStyles.Of(h).Family is
        ShotFamily.Drill or ShotFamily.BoxDrill or ShotFamily.Ray or ShotFamily.Laser or ShotFamily.ArcWave or ShotFamily.BlastWave or ShotFamily.StarFall
        or ShotFamily.RingSplit or ShotFamily.FanSplit or ShotFamily.Boomerang or ShotFamily.Vine or ShotFamily.Shroom or ShotFamily.Grenade
        or ShotFamily.LightningStrike or ShotFamily.VampireHunter or ShotFamily.Ghost));

    [Theory]
    [MemberData(nameof(OwnFlightHeroes))]
    public void A_fired_shot_reports_its_end_to_the_turn_without_an_error(HeroType hero)
    {
        // Twenty blocks, five wide and four high, stand 18 units ahead of the fire point.
        for (int x = -2; x <= 2; x++)
            for (int y = 0; y < 4; y++)
                Blocks.Block(null, new Vector3(x, 0.5f + y, 18f), 200f);
        var fire = new SceneObject("FirePoint");
        fire.Transform.Position = new Vector3(0f, 2f, 0f);
        _range.Frame();
        ProjectileDefinition shot = ShotCatalogue.Of(World.Current).NormalShot(hero);
        shot.SetContext(0, 0, null);
        Vector3 aim = Vector3.Normalize(new Vector3(0f, 0.12f, 1f));

        shot.Fire(World.Current.Services.GetOrAdd<Volleys>(), fire.Transform, aim, aim, MatchLayers.TrajectoryHitMask, Targets.Stats(radius: 1.5f, custom: 2f, projectiles: 3), applyUltBuffs: false);

        // Either signal counts as the end, a reported hit or a recorded switch; a shot that gives
        // neither would leave the turn waiting.
        Assert.True(_range.RunUntil(() => _range.Turn.Hits > 0 || _range.Turn.Switches.Count > 0, 900), $"the {hero} shot never ended");
        // Reaching the end is not enough, as errors gathered on the way would otherwise go
        // unnoticed.
        Assert.Empty(_range.Game.Errors);
    }
}
