/*
 * Activates hero ultimates in a SpellMatch and checks their effects on buffs, hit points, shields,
 * slots and statistics. Arm prepares a hero first by giving it a definition, the unlocking level
 * and a full meter; then TryActivateCurrentHeroUltimate is called for the selected hero. Heroes
 * other than the first must be selected beforehand. Where an ultimate works through a projectile,
 * the test calls the trigger or the impact effect itself and then lets match time pass, so no shot
 * has to hit anything.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Ultimates;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Heroes;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Combat.Spells;

namespace Bastionfray.Game.Tests.Battle.Combat.Ultimates;

/// <summary>Ultimates in a match with the ultimate feature switched on: the activation, the buff it
/// leaves, the sacrifice's record and the one-a-turn rule.</summary>
public sealed class UltimateUseTests
{
    /// <summary>The shipped balancing data with every ultimate row of one hero replaced.</summary>
    static BalancingDataHandler WithUltimate(HeroType hero, Action<JsonObject> edit)
    {
        // The handler asks this function for each text it loads. Only a JSON array of 26 sections
        // is edited; a missing text or one of another shape goes through unchanged.
        var handler = new BalancingDataHandler(name =>
        {
            string? text = Content.LoadText(name);
            if (text is null || JsonNode.Parse(text) is not JsonArray { Count: 26 } sections) return text;
            // Rows in section 15 are matched by the hero type's number, and the edit runs on each
            // level under SD, so the result does not depend on the hero's level.
            foreach (JsonNode? row in sections[15]!["data"]!.AsArray())
                if ((int)row!["ID"]! == (int)hero)
                    foreach (JsonNode? level in row["SD"]!.AsArray()) edit(level!.AsObject());
            return sections.ToJsonString();
        });
        // A failed load stops the test here, before it could compare against incomplete balancing
        // data.
        Assert.True(handler.LoadData("A", 0).Succeeded);
        return handler;
    }

    /// <summary>Gives the player's hero its stats from <paramref name="balancing"/> at a level that unlocks its ultimate,
    /// and fills the side's meter.</summary>
    static HeroContainer Arm(SpellMatch match, int heroIndex, BalancingDataHandler balancing)
    {
        HeroContainer hero = match.Spawner.GetHeroList(0)[heroIndex];
        ServiceRegistry services = match.Turn.Services;
        // The service is replaced only while the definition is built, so that a lookup through the
        // services sees the same data as the constructor argument.
        services.Set(balancing);
        try
        {
            var definition = new HeroDefinition(balancing);
            definition.BuildDefinition(hero.HeroType);
            hero.definition = definition;
            // Needs an ultimate entry for this hero type; without one the test fails here, and the
            // finally block still restores the service.
            hero.currentLevel = balancing.GetHeroUltimateInfo((int)hero.HeroType)!.UnlockLvl;
        }
        finally
        {
            // Restored even after an exception, because the rest of the match is to run on the
            // fixture's balancing.
            services.Set(Battle.Match.MatchFixture.Balancing);
        }
        UltimateResource meter = match.Spawner.GetCastleContainerObject(0)!.GetComponent<UltimateResource>()!;
        // Filled to the maximum, so the ultimate's cost cannot be what prevents an activation.
        meter.SetResource(meter.maximumResource);
        return hero;
    }

    [Fact]
    public void A_cannoneer_at_150_10_2_gives_its_side_half_more_damage_10_spread_and_2_projectiles()
    {
        using var match = new SpellMatch(ultimates: true);
        Arm(match, 0, WithUltimate(HeroType.Cannoneer, row =>
        {
            row["DM"] = 150;
            row["SP"] = 10;
            row["EPA"] = 2;
            row["DU"] = 2;
        }));

        Assert.True(match.Turns.TryActivateCurrentHeroUltimate());

        Buff buff = Assert.Single(match.Turns.BuffManager!.Buffs[0]);
        // The table holds a percentage of normal damage and the buff holds the increase: 150 / 100
        // - 1 = 0.5.
        Assert.Equal(0.5f, buff.Stat.DamageMultiplier, 5);
        Assert.Equal(10f, buff.Stat.Spread);
        Assert.Equal(2, buff.Stat.ExtraProjectiles);
        Assert.Equal(2, buff.TurnsRemaining);
        // The buff comes from an ultimate, so it carries no spell's identity.
        Assert.Equal(SpellId.None, buff.SpellId);
    }

    [Fact]
    public void A_second_ultimate_in_the_same_turn_is_refused_and_costs_nothing()
    {
        using var match = new SpellMatch(ultimates: true);
        HeroContainer hero = Arm(match, 0, Battle.Match.MatchFixture.Balancing);
        UltimateResource meter = match.Spawner.GetCastleContainerObject(0)!.GetComponent<UltimateResource>()!;

        Assert.True(match.Turns.TryActivateCurrentHeroUltimate());
        // Read after the first activation has been paid for, so an unchanged value at the end
        // means that the refused attempt cost nothing.
        int left = meter.CurrentResource;
        Assert.True(hero.Ultimate!.UsedThisTurn);
        // Together with the next check this rules out a paused turn as the reason for the refusal.
        match.Seconds(2.1f);
        Assert.False(match.Turns.IsTurnPaused);
        Assert.False(match.Turns.TryActivateCurrentHeroUltimate());
        Assert.Equal(left, meter.CurrentResource);
    }

    [Fact]
    public void The_sacrifice_credits_no_hero_and_still_raises_the_shield()
    {
        using var match = new SpellMatch(ultimates: true, (0, HeroType.Skull, CastleSlotPosition.MiddleMiddle, 0), (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0));
        HeroContainer hero = Arm(match, 0, Battle.Match.MatchFixture.Balancing);
        // Has to be on the castle before the activation, as it records the shield health granted
        // during it. It starts at zero, so its total is the amount given.
        var shield = match.Spawner.GetCastleContainerObject(0)!.SceneObject.AddComponent<RecordingShield>();
        float before = hero.Hp;

        Assert.True(match.Turns.TryActivateCurrentHeroUltimate());

        UltimateStats stats = hero.CurrentStats.Ultimate!;
        // The loss is reckoned from maxHp: with 500 maximum hit points and a value of 20, the hero
        // would lose 100.
        Assert.Equal(before - hero.maxHp * stats.SacrificeCurrentHpPercent / 100f, hero.Hp, 3);
        Assert.Equal((int)stats.ShieldAmountPercent, shield.ShieldHealth);
        // Passes both when the side has no entry yet and when its entries show no damage.
        Assert.False(match.Turns.TurnStatistics!.statsByTeamAndHero.TryGetValue(0, out var side) && side.Values.Any(s => s.DamageDone > 0f),
            "a hero of the side was credited with the sacrifice");
    }

    [Fact]
    public void The_ice_golems_impact_freezes_every_enemy_cell_and_takes_its_share_from_each_enemy_crediting_the_golem()
    {
        using var match = new SpellMatch(ultimates: true,
            (0, HeroType.Cannoneer, CastleSlotPosition.LeftMiddle, 0), (0, HeroType.IceMan, CastleSlotPosition.RightMiddle, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0), (1, HeroType.Archer, CastleSlotPosition.LeftFront, 0));
        // IceMan is the second hero of side 0 and so has index 1; activation works on the selected
        // hero.
        match.Turns.SelectHero(1);
        HeroContainer golem = Arm(match, 1, Battle.Match.MatchFixture.Balancing);
        Assert.True(match.Turns.TryActivateCurrentHeroUltimate());
        var ultimate = (IceGolemUltimate)golem.Ultimate!;
        var trigger = Assert.IsType<IceGolemUltimateEffect>(ultimate.ultimateAmmo!.impactEffect);
        // The impact effect must point back to this very ultimate, since that link is how a
        // striking shot can reach the right hero's ultimate.
        Assert.Same(ultimate, trigger.boundUltimate);

        List<HeroContainer> enemies = match.Spawner.GetHeroList(1);
        // Taken after the activation and before the trigger, so the difference is the impact's
        // doing alone.
        float[] before = [.. enemies.Select(h => h.Hp)];
        ultimate.TriggerUltimate(0);
        // The effect comes with a delay after the trigger; the extra 0.2 seconds carries the match
        // past it.
        match.Seconds(ultimate.TimeBeforeFreeze + 0.2f);

        float share = golem.CurrentStats.Ultimate!.DamageMultiplier / 100f;
        // Each enemy loses the same fraction of its own maximum. With a multiplier of 25, a hero
        // of 400 loses 100 and one of 200 loses 50.
        for (int i = 0; i < enemies.Count; i++) Assert.Equal(before[i] - share * enemies[i].maxHp, enemies[i].Hp, 3);
        foreach (CollapseGroup group in match.Spawner.GetCastleContainerObject(1)!.CollapseGroups)
            Assert.True(match.Turns.GetSlotState(1, group.CastleSlotPos, group.Layer).HasFlag(SlotEffect.Freezed));
        Dictionary<int, HeroStatistics> side = match.Turns.TurnStatistics!.statsByTeamAndHero[0];
        Assert.True(side[1].DamageDone > 0f);
        // Side 0 has two heroes, so this catches damage booked to the side's first hero instead of
        // the one that used the ultimate.
        Assert.False(side.TryGetValue(0, out HeroStatistics? first) && first.DamageDone > 0f, "hero 0 was credited");
    }

    [Fact]
    public void ThorsUltimateShot_DropsOneLightningOnALivingEnemyHero_OnItsFirstImpactOnly()
    {
        using var match = new SpellMatch(ultimates: true,
            (0, HeroType.Cannoneer, CastleSlotPosition.LeftMiddle, 0), (0, HeroType.Thor, CastleSlotPosition.RightMiddle, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0), (1, HeroType.Archer, CastleSlotPosition.LeftFront, 0));
        match.Turns.SelectHero(1);
        HeroContainer thor = Arm(match, 1, Battle.Match.MatchFixture.Balancing);
        Assert.True(match.Turns.TryActivateCurrentHeroUltimate());
        var ultimate = (ThorUltimate)thor.Ultimate!;
        var effect = Assert.IsType<ThorUltHighExplosiveEffect>(ultimate.ultimateAmmo!.impactEffect);
        Assert.Same(ultimate, effect.ThorUltimate);
        Assert.False(effect.Triggered);

        // A known value of 40 from which the bolt's damage can be worked out below.
        thor.CannonRig!.heroStats.CustomValue = 40f;
        var shot = new SceneObject("UltimateShot").AddComponent<ProjectileImpact>();
        shot.maxLifetimeSeconds = 0f;
        var impact = new ImpactContext { point = new Vector3(0f, -50f, 0f), normal = Vector3.UnitY, sourceTeamIndex = 0, sourceHeroIndex = 1 };
        effect.OnImpact(shot, impact);
        // The repeated impact must add nothing; a second bolt would break both the single-strike
        // check and the count of 1.
        effect.OnImpact(shot, impact);
        List<HeroContainer> enemies = match.Spawner.GetHeroList(1);
        // The lightning may choose either enemy, so the places of both are collected and a match
        // with one of them is enough.
        Vector3[] places = [.. enemies.Select(h => match.Spawner.HeroPosition(h.SlotPosition, h.Layer, 1))];
        match.Seconds(ultimate.ultDelay + 0.05f);

        // One holder, on an enemy hero's place, filled by the ultimate; it has dropped its bolt.
        UltimateLightningStrikeProjectile strike = Assert.Single(SceneObject.FindObjectsByType<UltimateLightningStrikeProjectile>(), p => p.IsAlive);
        Assert.Contains(places, p => Vector3.Distance(p, strike.Transform.Position) < 0.01f);
        Assert.Equal((0, 1), (strike.sourceTeamIndex, strike.sourceHeroIndex));
        Assert.Same(ultimate.ProjEffect, strike.effect);
        HeroStats shooter = thor.CannonRig!.heroStats;
        // The shooter's CustomValue scaled as a percentage: 40 with a multiplier of 150 would give
        // 60. The same figure is expected in both damage and CustomValue of the strike.
        float damage = shooter.CustomValue * thor.CurrentStats.Ultimate!.DamageMultiplier / 100f;
        Assert.Equal((damage, damage, shooter.explosionRadius * ultimate.ultExplosionRadius), (strike.heroStats.damage, strike.heroStats.CustomValue, strike.heroStats.explosionRadius));
        Assert.Equal(1, ultimate.lastStrikeCount);
    }

    [Fact]
    public void With_the_ultimate_feature_off_no_ultimate_is_used()
    {
        using var match = new SpellMatch(ultimates: true);
        HeroContainer hero = Arm(match, 0, Battle.Match.MatchFixture.Balancing);
        // Switched off only after the hero is armed, so level and meter are ready and the switch
        // is what decides.
        World.Current.Services.GetOrAdd<UltimateSwitch>().On = false;
        Assert.False(match.Turns.TryActivateCurrentHeroUltimate());
        Assert.False(hero.Ultimate!.UsedThisTurn);
    }

    /// <summary>
    /// Adds up the amounts it is given and does nothing else, so a test can read what an ultimate
    /// granted.
    /// </summary>
    sealed class RecordingShield : Behaviour, ICastleShield
    {
        public float ShieldHealth { get; private set; }
        public void AddShieldHealth(int amount) => ShieldHealth += amount;
    }
}
