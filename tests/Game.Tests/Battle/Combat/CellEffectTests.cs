/*
 * Runs fire and ice effects against castle cells inside a full match and checks what they do to
 * blocks, heroes and slot states. A test calls StartAtTeam0Aiming first, then hands a hand-built
 * projectile straight to the effect through Ignite or IceHit, so no shot has to fly. It then
 * advances the match with RunUntilTeamTurn or RunUntil and reads the outcome from the turn
 * manager, the effect registry or damage events. The tests share the fixture in _match, and the
 * templates they pass in hang under an inactive parent.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Fires and ice blocks on castle cells over the turns of a match between two computer sides.</summary>
public sealed class CellEffectTests : IDisposable
{
    readonly TurnFixture _match = new();

    public CellEffectTests()
    {
        // Shots fired through the fixture's shooter carry no damage, so the losses measured below
        // come from the effects alone.
        _match.Shooter.Damage = 0f;
        new SceneObject("TurnEffects").AddComponent<TurnEffectManager>();
    }

    public void Dispose() => _match.Dispose();

    TurnManager Turns => _match.Turns;
    CastleContainerObject Enemy => _match.Match.Enemy;

    /// <summary>
    /// A call without heroes passes an empty array, and the fixture still provides a hero at index
    /// 0 of team 1, which the two-collider test relies on.
    /// </summary>
    void StartAtTeam0Aiming(params (int Team, HeroType Hero, CastleSlotPosition Slot, int Layer)[] heroes)
    {
        _match.Start(TeamControllerType.AI, TeamControllerType.AI, heroes: heroes);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0));
    }

    /// <summary>
    /// The condition describes a state, not a change, so a turn of this team that is already under
    /// way can satisfy it. To reach the same team's next turn, wait for the other team first.
    /// </summary>
    bool RunUntilTeamTurn(int team) => _match.RunUntil(() => Turns.CurrentPhase == Phase.Aiming && Turns.CurrentTeamIndex == team, 6000);

    /// <summary>An inactive parent, so a template's own callbacks never run.</summary>
    static Transform Holder()
    {
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        return holder.Transform;
    }

    /// <summary>
    /// CustomValue is the percentage of the damage that a burn tick deals: 50% of StruktureDamage
    /// 80 takes 40 from a block, and 50% of HeroDamage 40 takes 20 from a hero.
    /// </summary>
    static HeroStats FireStats => new() { CustomValue = 50f, StruktureDamage = 80, HeroDamage = 40, EnemeyDamageMultiplier = 1f, heroType = HeroType.FireMage };

    static SceneObject FireTemplate(int turns = 1)
    {
        var template = new SceneObject("Fire", Holder());
        FireSpawnEffect fire = template.AddComponent<FireSpawnEffect>();
        fire.fireDurationTurns = turns;
        fire.postTickWaitSeconds = 0.2f;
        fire.FireObject = new SceneObject("Flames", template.Transform);
        return template;
    }

    /// <summary>
    /// The projectile only carries the stats and the shooter's indices for the effect to read; the
    /// point of impact comes separately in the ImpactContext.
    /// </summary>
    ProjectileImpact Shot(HeroStats stats, int team = 0)
    {
        ProjectileImpact impact = new SceneObject("Projectile").AddComponent<ProjectileImpact>();
        impact.maxLifetimeSeconds = 0f;
        impact.heroStats = stats;
        impact.sourceTeamIndex = team;
        impact.sourceHeroIndex = 0;
        return impact;
    }

    /// <summary>
    /// Returns the fire registered for this shooter and cell, or null if none was. GetFireEffect is
    /// asked with the shooter's team, while GetSlotState is asked with the castle's team: a fire of
    /// team 0 in the enemy castle is found under 0 here and marks a slot of team 1.
    /// </summary>
    FireSpawnEffect? Ignite(CollapseGroup group, SceneObject template, int team = 0)
    {
        var effect = new HighExplosiveEffect { FireEffect = template };
        effect.SpawnOrRefreshFire(group, Shot(FireStats, team), new ImpactContext { point = group.Transform.Position, sourceTeamIndex = team });
        return Turns.GetFireEffect(team, group.CastleSlotPos, group.Layer);
    }

    /// <summary>
    /// Inactive elements are searched too, objects without a ChunkHealth drop out, and Distinct
    /// keeps a block listed by several elements from being subscribed to or damaged twice. The
    /// result is a list of its own, so callers can destroy blocks while looping over it.
    /// </summary>
    static List<ChunkHealth> Blocks(CollapseGroup group) =>
        group.SceneObject.GetComponentsInChildren<CastleElement>(true).SelectMany(e => e.destructionObjects)
            .Select(t => t.SceneObject.GetComponent<ChunkHealth>()).OfType<ChunkHealth>().Distinct().ToList();

    [Fact]
    public void A_fire_of_share_50_with_80_to_blocks_burns_40_from_every_block_and_20_from_the_hero_at_its_owners_turn_end_then_fades()
    {
        StartAtTeam0Aiming(
            (0, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0),
            (1, HeroType.FireMage, CastleSlotPosition.LeftBack, 0));
        CollapseGroup cell = Enemy.GetGroup(CastleSlotPosition.MiddleMiddle, 0)!;
        HeroContainer hero = _match.Match.Spawner.GetHeroList(1)[0];
        List<ChunkHealth> blocks = Blocks(cell);
        Assert.NotEmpty(blocks);
        // Keeps the burn from bringing the cell down, which would add other losses to the ones
        // being measured.
        cell.collapseAtThreshold = false;
        var firstLoss = new Dictionary<ChunkHealth, float>();
        // TryAdd keeps the first loss of each block and ignores later ones, so the figure is that
        // of a single tick.
        foreach (ChunkHealth b in blocks) b.OnHealthChanged += (c, old, now) => firstLoss.TryAdd(c, old - now);
        var heroHits = new List<float>();
        hero.OnDamageTaken += (_, amount) => heroHits.Add(amount);
        SceneObject template = FireTemplate();

        FireSpawnEffect fire = Ignite(cell, template)!;
        Assert.NotNull(fire);
        // Igniting a burning cell again refreshes the same fire; its one turn does not become two.
        Assert.Same(fire, Ignite(cell, template));
        Assert.Equal(1, fire.turnsLeft);
        Assert.Equal(SlotEffect.Burning, Turns.GetSlotState(1, CastleSlotPosition.MiddleMiddle, 0));
        Assert.True(fire.FireObject!.ActiveSelf);

        // Team 0 lit the fire, so its turn has to end before team 1 can aim, and by then the only
        // tick has run.
        Assert.True(RunUntilTeamTurn(1));
        // The lookup throws for a block that never lost health, so this also proves that no block
        // was spared.
        Assert.All(blocks, b => Assert.Equal(40f, firstLoss[b], 3));
        Assert.Equal(20f, heroHits[0], 3);
        Assert.Equal(SlotEffect.None, Turns.GetSlotState(1, CastleSlotPosition.MiddleMiddle, 0));
        // The slot is already clear at this point; the fire's object may live on for a while after
        // its last tick.
        Assert.True(_match.RunUntil(() => !fire.IsAlive, 300), "the spent fire was never removed");
    }

    [Fact]
    public void A_collapsing_cell_puts_its_fire_out_at_once_and_a_fire_in_the_shooters_own_castle_never_marks_a_cell()
    {
        StartAtTeam0Aiming();
        CollapseGroup cell = Enemy.GetGroup(CastleSlotPosition.LeftFront, 0)!;
        // Three turns of burning keep the fire from running out on its own within the short wait
        // below, so only the collapse can end it.
        FireSpawnEffect fire = Ignite(cell, FireTemplate(3))!;
        Assert.Equal(SlotEffect.Burning, Turns.GetSlotState(1, CastleSlotPosition.LeftFront, 0));
        foreach (ChunkHealth block in Blocks(cell)) block.ApplyDamage(1e6f, block.Transform.Position, 0, 0);
        Assert.True(_match.RunUntil(() => !fire.IsAlive, 120), "the fire outlived its cell");
        Assert.Equal(SlotEffect.None, Turns.GetSlotState(1, CastleSlotPosition.LeftFront, 0));

        // The shooter's own castle: no fire is registered, and the slot stays clear under both
        // team indices.
        CollapseGroup own = _match.Match.Player.GetGroup(CastleSlotPosition.LeftFront, 0)!;
        Assert.Null(Ignite(own, FireTemplate()));
        Assert.Equal(SlotEffect.None, Turns.GetSlotState(0, CastleSlotPosition.LeftFront, 0));
        Assert.Equal(SlotEffect.None, Turns.GetSlotState(1, CastleSlotPosition.LeftFront, 0));
    }

    /// <summary>
    /// Both child objects start switched off, so a block seen active later was switched on by the
    /// effect. SpawnsInCell keeps its default, which takes three hits to freeze a cell; tests that
    /// need one hit set it to 1.
    /// </summary>
    static SceneObject IceTemplate(int blockingTurns)
    {
        var template = new SceneObject("Ice", Holder());
        IceGolemSpawnEffect ice = template.AddComponent<IceGolemSpawnEffect>();
        ice.BlockingTurns = blockingTurns;
        ice.ImpactEffect = new SceneObject("Hit", template.Transform);
        ice.ImpactEffect.SetActive(false);
        ice.SpawnedCellIce = new SceneObject("Block", template.Transform);
        ice.SpawnedCellIce.SetActive(false);
        return template;
    }

    static HeroStats IceStats => new() { damage = 100f, HeroDamage = 50, DirectHeroDamage = 80, explosionRadius = 4f, EnemeyDamageMultiplier = 1f, heroType = HeroType.IceMan };

    /// <summary>
    /// Strikes the cell's first block at its centre by calling OnImpact directly. The cell must
    /// still have a block with a collider.
    /// </summary>
    void IceHit(IceGolemEffect effect, CollapseGroup cell, HeroStats stats)
    {
        Collider block = Blocks(cell)[0].GetComponent<Collider>()!;
        effect.OnImpact(Shot(stats), new ImpactContext { point = block.Transform.Position, normal = Vector3.UnitY, hitCollider = block, sourceTeamIndex = 0 });
    }

    [Fact]
    public void Three_ice_hits_by_one_team_freeze_the_cell_its_hero_is_skipped_and_the_block_thaws_at_the_owners_turn_end()
    {
        StartAtTeam0Aiming(
            (0, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0),
            (1, HeroType.FireMage, CastleSlotPosition.LeftBack, 0));
        CollapseGroup cell = Enemy.GetGroup(CastleSlotPosition.MiddleMiddle, 0)!;
        var effect = new IceGolemEffect { IceSlotEffect = IceTemplate(2) };
        // Without damage or radius the hits only place ice, so three of them cannot wear down the
        // cell they are meant to freeze.
        HeroStats harmless = IceStats with { damage = 0f, explosionRadius = 0f };

        IceHit(effect, cell, harmless);
        IceHit(effect, cell, harmless);
        Assert.Equal(SlotEffect.None, Turns.GetSlotState(1, CastleSlotPosition.MiddleMiddle, 0));
        // The first two hits wait as separate spawns in the cell. The third replaces them with one
        // planted block, which empties this list.
        Assert.Equal(2, Turns.GetCellSpawns(1, CastleSlotPosition.MiddleMiddle, 0).Count);
        IceHit(effect, cell, harmless);
        Assert.Equal(SlotEffect.Freezed, Turns.GetSlotState(1, CastleSlotPosition.MiddleMiddle, 0));
        Assert.Empty(Turns.GetCellSpawns(1, CastleSlotPosition.MiddleMiddle, 0));
        IceGolemSpawnEffect block = World.Current.Services.GetOrAdd<TurnEffectRegistry>().Registered.OfType<IceGolemSpawnEffect>().Single(s => s.isPlanted);
        Assert.True(block.SpawnedCellIce!.ActiveSelf);
        HeroContainer frozen = _match.Match.Spawner.GetHeroList(1)[0];
        Assert.True(frozen.IsBlockingState);

        // A fourth hit on the frozen cell is dropped at once.
        int spawns = World.Current.Services.GetOrAdd<TurnEffectRegistry>().Registered.OfType<IceGolemSpawnEffect>().Count(s => s.IsAlive);
        IceHit(effect, cell, harmless);
        _match.Match.Frame();
        Assert.Equal(spawns, World.Current.Services.GetOrAdd<TurnEffectRegistry>().Registered.OfType<IceGolemSpawnEffect>().Count(s => s.IsAlive));

        // The block's count of 2 drops to 1 as team 0's turn ends, so the cell is still frozen
        // here and the turn passes over the Cannoneer to the FireMage.
        Assert.True(RunUntilTeamTurn(1));
        Assert.Equal(HeroType.FireMage, Turns.GetCurrentHeroContainer()!.HeroType);
        Assert.Equal(SlotEffect.Freezed, Turns.GetSlotState(1, CastleSlotPosition.MiddleMiddle, 0));
        // Team 1 is aiming already, so waiting for it alone would not move on a turn. Team 0's
        // second turn end takes the count from 1 to 0 and frees the hero.
        Assert.True(RunUntilTeamTurn(0));
        Assert.True(RunUntilTeamTurn(1));
        Assert.Equal(SlotEffect.None, Turns.GetSlotState(1, CastleSlotPosition.MiddleMiddle, 0));
        Assert.False(frozen.IsBlockingState);
    }

    [Fact]
    public void The_shipped_ice_block_cracks_on_its_last_frozen_turn_and_melts_out_of_sight_when_it_thaws()
    {
        StartAtTeam0Aiming(
            (0, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0),
            (1, HeroType.FireMage, CastleSlotPosition.LeftBack, 0));
        CollapseGroup cell = Enemy.GetGroup(CastleSlotPosition.MiddleMiddle, 0)!;
        // Takes the effect the game itself uses for this hero instead of a template built here, so
        // its animator, material and turn count are under test.
        var effect = Assert.IsType<IceGolemEffect>(CellEffectLooks.EffectFor(HeroType.IceMan));
        HeroStats harmless = IceStats with { damage = 0f, explosionRadius = 0f };
        for (int i = 0; i < 3; i++) IceHit(effect, cell, harmless);
        IceGolemSpawnEffect ice = World.Current.Services.GetOrAdd<TurnEffectRegistry>().Registered.OfType<IceGolemSpawnEffect>().Single(s => s.isPlanted);
        Assert.Equal(2, ice.blockingRemainingTurns);
        SceneObject block = ice.SpawnedCellIce!;
        Renderer cube = ice.CrackedLook!.GetComponent<Renderer>()!;
        _match.Match.Frame();
        Assert.True(block.ActiveSelf);
        Assert.True(ice.FrozenBlockAnimator!.GetCurrentAnimatorStateInfo(0).IsName("Frozen"));
        Assert.Equal(0f, cube.Material!.GetFloat("_Damaged"));

        Assert.True(RunUntilTeamTurn(1));
        Assert.Equal(1, ice.blockingRemainingTurns);
        // The crack shows once a single turn is left, while the block keeps its full height until
        // the thaw.
        Assert.Equal(1f, cube.Material!.GetFloat("_Damaged"));
        Assert.Equal(1f, block.Transform.LocalScale.Y, 3);

        Assert.True(RunUntilTeamTurn(0));
        Assert.True(_match.RunUntil(() => Turns.GetSlotState(1, CastleSlotPosition.MiddleMiddle, 0) == SlotEffect.None, 6000), "the cell never thawed");
        // The melt is timed from the moment the slot clears, not from the start of the turn.
        double thawedAt = Time.GameTimeAsDouble;
        Assert.True(_match.RunUntil(() => !block.IsAlive || !block.ActiveSelf, 600), "the block never went");
        // Hidden by its melt animation's end, before the spent ice is removed.
        Assert.True(ice.IsAlive && block.IsAlive);
        // The block may vanish up to 0.05 seconds before the melt time or 0.5 after it, which
        // leaves room for frame steps.
        Assert.InRange(Time.GameTimeAsDouble - thawedAt, CellEffectLooks.MeltSeconds - 0.05, CellEffectLooks.MeltSeconds + 0.5);
        Assert.True(block.Transform.LocalScale.Y < 0.1f, $"the block was hidden unmelted (height {block.Transform.LocalScale.Y})");
        Assert.True(_match.RunUntil(() => !ice.IsAlive, 600), "the spent ice was never removed");
    }

    /// <summary>
    /// Turn counts are clamped to 1 to 5 with a warning: 0 becomes 1 and 9 becomes 5, while 3 is
    /// used as it is and logs nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(3, 3, false)]
    [InlineData(9, 5, true)]
    public void A_block_freezes_for_1_to_5_turns_and_its_cell_thaws_however_the_block_goes(int configured, int used, bool logged)
    {
        StartAtTeam0Aiming();
        CollapseGroup cell = Enemy.GetGroup(CastleSlotPosition.LeftFront, 0)!;
        SceneObject template = IceTemplate(configured);
        template.GetComponent<IceGolemSpawnEffect>()!.SpawnsInCell = 1;
        IceHit(new IceGolemEffect { IceSlotEffect = template }, cell, IceStats with { damage = 0f, explosionRadius = 0f });
        IceGolemSpawnEffect block = World.Current.Services.GetOrAdd<TurnEffectRegistry>().Registered.OfType<IceGolemSpawnEffect>().Single();
        Assert.Equal(used, block.blockingRemainingTurns);
        Assert.Equal(logged, _match.Match.Game.Warnings.Any(w => w.Contains($"BlockingTurns {configured} is outside 1 to 5")));
        Assert.Equal(SlotEffect.Freezed, Turns.GetSlotState(1, CastleSlotPosition.LeftFront, 0));

        // Destroys the block while it still has turns left, so the slot has to be cleared by the
        // block's removal and not by the turn count.
        SceneObject.Destroy(block.SceneObject);
        _match.Match.Frame();
        Assert.Equal(SlotEffect.None, Turns.GetSlotState(1, CastleSlotPosition.LeftFront, 0));
    }

    [Fact]
    public void A_hero_with_two_colliders_in_the_blast_is_hit_once_after_the_ice_is_placed()
    {
        StartAtTeam0Aiming();
        HeroContainer hero = _match.Match.Spawner.GetHeroList(1)[0];
        var arm = new SceneObject("Arm", hero.Transform);
        arm.Transform.LocalPosition = new Vector3(0.5f, 1f, 0f);
        arm.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        // The proxy passes damage to the hero, so the blast reaches the same hero through a second
        // collider.
        arm.AddComponent<DamageProxy>().damageable = hero;
        _match.Match.Frame();
        SceneObject template = IceTemplate(1);
        template.GetComponent<IceGolemSpawnEffect>()!.SpawnsInCell = 1;
        // With occlusion off, castle blocks between the impact and the hero cannot change the
        // result.
        var effect = new IceGolemEffect { IceSlotEffect = template, useOcclusion = false };
        SlotEffect seenAtHit = SlotEffect.None;
        int hits = 0;
        // Reads the slot during the hit itself; Freezed at that moment proves the ice was placed
        // before the damage was dealt.
        hero.OnDamageTaken += (_, _) =>
        {
            hits++;
            seenAtHit = Turns.GetSlotState(1, CastleSlotPosition.MiddleMiddle, 0);
        };
        float before = hero.Hp;

        IceHit(effect, Enemy.GetGroup(CastleSlotPosition.MiddleMiddle, 0)!, IceStats);

        Assert.Equal(1, hits);
        Assert.Equal(SlotEffect.Freezed, seenAtHit);
        // The loss may fall short of the full HeroDamage of 50 but not exceed it, which rules out
        // the DirectHeroDamage of 80.
        Assert.InRange(before - hero.Hp, 10f, 50f);
    }
}
