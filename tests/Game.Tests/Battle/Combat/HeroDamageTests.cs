/*
 * Drives HeroContainer through hits, kills and revivals in a small match: three heroes on side 0,
 * the first of them the usual victim, and one on side 1 who owns the soul links. CombatRecorder
 * stands in for the battle services and writes their calls to one list. Tests add the hero's own
 * events to that list, which lets them check order across both. The recorder is installed before
 * the castles are built, and the links come last, once there are heroes to look up.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Hits on hero units: the side rule, the floor, statistics, soul links, death and revival.</summary>
public sealed class HeroDamageTests : IDisposable
{
    readonly MatchFixture _match = new();
    readonly CombatRecorder _record = new();
    readonly HeroContainer _victim, _second, _third, _owner;

    public HeroDamageTests()
    {
        _record.Install();
        _match.BuildCastles("1 1 1 / 1 1 1 / 1 1 1", "1 1 1 / 1 1 1 / 1 1 1",
            (0, HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0),
            (0, HeroType.Archer, CastleSlotPosition.MiddleFront, 0),
            (0, HeroType.Thor, CastleSlotPosition.RightFront, 0),
            (1, HeroType.Dwarf, CastleSlotPosition.MiddleMiddle, 0));
        _match.Player.GetComponent<CastleHealth>()!.Init(0);
        _victim = _match.Spawner.GetHeroList(0)[0];
        _second = _match.Spawner.GetHeroList(0)[1];
        _third = _match.Spawner.GetHeroList(0)[2];
        _owner = _match.Spawner.GetHeroList(1)[0];
        // The links get a function rather than a list, so they ask the spawner for the heroes of a
        // side when they need them. Revival puts a new hero object in the list.
        _record.Links = new SoulLinks(team => _match.Spawner.GetHeroList(team));
    }

    public void Dispose() => _match.Dispose();

    static DamageInfo Hit(float amount, int sourceTeam, SceneObject? instigator = null) =>
        new(amount, sourceTeam, 0, Vector3.Zero, Vector3.UnitY, instigator);

    /// <summary>
    /// Lost and tracked differ on overkill: a hit of 150 on 60 hit points reports 60 lost but
    /// counts 150 in the statistics. The share is the owner's custom value as a percentage, 50
    /// percent of 40 = 20, and goes in full to each other linked hero.
    /// </summary>
    public static TheoryData<string, int, float, float, bool, float?, float?, float> Hits => new()
    {
        // case, source side, amount, victim hit points, linked, lost reported (none: no event), turn statistics, share to each other linked hero
        { "soul link share", 1, 40f, 100f, true, 40f, 40f, 20f },
        { "overkill", 1, 150f, 60f, false, 60f, 150f, 0f },
        { "own side", 0, 40f, 100f, true, null, null, 0f },
        { "nothing to take", 1, 0f, 100f, true, null, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void TakeDamage(string name, int sourceTeam, float amount, float victimHp, bool linked, float? lostReported, float? tracked, float share)
    {
        Assert.NotNull(name);
        CombatRecorder.SetCustomValue(_owner, 50f);
        // The same round hit points for all four make every share readable as 100 minus the loss.
        // The victim's own value is set afterwards.
        foreach (HeroContainer hero in new[] { _victim, _second, _third, _owner }) hero.maxHp = hero.hp = 100f;
        _victim.hp = victimHp;
        if (linked)
            foreach (HeroContainer target in new[] { _victim, _second, _third }) _record.Links!.SoulLinkHeroSlot(_owner, target);
        var lost = new List<float>();
        _victim.OnDamageTaken += (_, d) => lost.Add(d);

        _victim.TakeDamage(Hit(amount, sourceTeam));

        Assert.Equal(lostReported is { } l ? [l] : [], lost);
        // The cast to a nullable float makes an empty list give null; a plain float would give 0
        // and look like a recorded hit. The first entry is the victim's, since the shares are
        // recorded after it.
        Assert.Equal(tracked, _record.HeroDamage.Select(d => (float?)d.Damage).FirstOrDefault());
        Assert.Equal(MathF.Max(0f, victimHp - (lostReported ?? 0f)), _victim.hp);
        Assert.Equal(100f - share, _second.hp);
        Assert.Equal(100f - share, _third.hp);
        Assert.Equal(100f, _owner.hp);
    }

    [Fact]
    public void A_soul_link_share_is_not_shared_again_and_a_negative_custom_value_shares_nothing()
    {
        CombatRecorder.SetCustomValue(_owner, 50f);
        foreach (HeroContainer target in new[] { _victim, _second, _third }) _record.Links!.SoulLinkHeroSlot(_owner, target);
        float second = _second.hp, third = _third.hp;
        _victim.TakeDamage(Hit(40f, 1));
        Assert.Equal(1, _record.Calls.Count(c => c == "soul link"));
        // The victim's 40 comes first, then one 20 for each of the other two. A share that was
        // shared again would add further entries and a second soul link call.
        Assert.Equal([40f, 20f, 20f], _record.HeroDamage.Select(d => d.Damage));

        CombatRecorder.SetCustomValue(_owner, -10f);
        _victim.TakeDamage(Hit(40f, 1));
        // Both have still lost only the 20 of the first hit, so the negative percentage neither
        // hurt nor healed them.
        Assert.Equal(second - 20f, _second.hp);
        Assert.Equal(third - 20f, _third.hp);
    }

    [Fact]
    public void A_killing_hit_reports_then_dies_on_its_own_panel_slot_then_slows_then_shares()
    {
        _record.CurrentTeamIndex = 1;
        _record.CurrentHeroIndex = 0;
        // These handlers write into the recorder's list, so the hero's events and the service
        // calls form a single sequence that can be compared as a whole.
        _second.OnHealthChanged += (_, hp, _) => _record.Calls.Add($"health {hp}");
        _second.OnDamageTaken += (_, d) => _record.Calls.Add($"lost {d}");
        _second.OnDied += _ => _record.Calls.Add("died");
        float hp = _second.hp;
        var projectile = new SceneObject("Projectile");

        _second.TakeDamage(Hit(hp + 10f, 1, projectile));

        // The loss reported is the hit points the hero had, not the hit, which was 10 larger. The
        // panel entry names side 0, slot 1, the victim's own place, while the kill entry names the
        // shooter set above, side 1, hero 0.
        Assert.Equal(
        [
            $"health 0", $"lost {hp}", "kill True 1 0 left 0", "pool FX_HeroDeath", "hud dead 0 1 True", "died",
            "sound Hero_Death", "sound Hero_Death_Ghost", "slomo", "soul link",
        ], _record.Calls);
        Assert.False(_second.IsHeroAlive);
        Assert.False(_second.colliderObj!.ActiveSelf);
        RagdollJointBuilder ragdoll = _second.RagdollBuilder!;
        // Death turns the parts from kinematic to free bodies and joins them: the body is the root
        // and has no joint, the head is stiff with a swing of 0, the limbs swing to 45. Detachable
        // parts hang on joints that break at a force of 100.
        Assert.All(ragdoll.Parts, p => Assert.False(p.IsKinematic));
        Assert.Equal(0f, ragdoll.Parts.Single(p => ReferenceEquals(p, ragdoll.Head)).GetComponent<CharacterJoint>()!.Swing1Limit);
        Assert.Null(ragdoll.Body!.GetComponent<Joint>());
        Assert.All(ragdoll.Parts.Where(p => !ReferenceEquals(p, ragdoll.Body) && !ReferenceEquals(p, ragdoll.Head) && !ragdoll.Detachables.Contains(p)),
            p => Assert.Equal(45f, Assert.IsType<CharacterJoint>(p.GetComponent<Joint>()).Swing1Limit));
        Assert.NotEmpty(ragdoll.Detachables);
        Assert.All(ragdoll.Detachables, p => Assert.Equal(100f, Assert.IsType<ConfigurableJoint>(p.GetComponent<Joint>()).BreakForce));

        // Clearing the list first means that anything found in it now was caused by hitting or
        // healing the dead hero.
        _record.Calls.Clear();
        _second.TakeDamage(Hit(10f, 1, projectile));
        _second.Heal(10f);
        Assert.Empty(_record.Calls);
        Assert.Equal(0f, _second.hp);
    }

    [Fact]
    public void The_ragdoll_falls_up_and_along_the_heros_forward()
    {
        RagdollJointBuilder ragdoll = _victim.RagdollBuilder!;
        Assert.InRange(ragdoll.cacheDirection.Y, 0.2f, 0.9f);
        float left = _victim.hp;
        _victim.KillInstant();
        Assert.DoesNotContain("slomo", _record.Calls);
        // Felled with its cell: the health it still had goes with the kill to the last shooter.
        Assert.Contains($"kill False 0 0 left {left}", _record.Calls);
        // The bodies need frames to pick up speed. The velocity is then turned into the hero's own
        // space, so the check holds whichever way its castle faces.
        _match.Frame(2);
        Vector3 local = _victim.Transform.InverseTransformDirection(ragdoll.Body!.Velocity);
        Assert.True(local.Z > 0f, $"the body moves along local +z ({local})");
    }

    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(50f, 0.5f)]
    [InlineData(150f, 1f)]
    public void A_revived_hero_comes_back_with_its_revive_percentage_but_at_least_one_percent(float percent, float expected)
    {
        // Set on _victim alone, so the later revivals rely on the new hero having these settings
        // too.
        _victim.canRevive = true;
        _victim.reviveAmount = 2;
        _victim.reviveHealthPercent = percent;
        _victim.KillInstant();
        _match.Spawner.RevivePendingHeroes(0);

        // Revival builds a new hero in the same list position, so it must be fetched again each
        // time; _victim remains the dead one. The percentage is held between 1 and 100: 0 gives
        // 0.01 of the maximum and 150 gives all of it.
        HeroContainer revived = _match.Spawner.GetHeroList(0)[0];
        Assert.NotSame(_victim, revived);
        Assert.Equal(expected * revived.maxHp, revived.hp, 3);
        Assert.Equal(1, revived.revivesUsedThisBattle);
        Assert.Equal((0, 0), (revived.CannonRig!.teamIndex, revived.CannonRig.heroIndex));

        revived.KillInstant();
        _match.Spawner.RevivePendingHeroes(0);
        HeroContainer third = _match.Spawner.GetHeroList(0)[0];
        Assert.Equal(2, third.revivesUsedThisBattle);
        // Two revivals are allowed and both are spent, so the third death leaves nothing pending.
        third.KillInstant();
        Assert.False(third.IsRevivePending);
    }

    [Fact]
    public void The_damage_look_starts_past_fifteen_percent_and_a_dead_hero_shows_none()
    {
        _victim.maxHp = _victim.hp = 100f;
        // Taken while the hero lives, so the values after its death are read from the same
        // material.
        Material material = _victim.allRenderers[0].Material!;
        _victim.TakeDamage(Hit(10f, 1));
        // 10 percent lost is below the threshold and shows 0. At 20 percent the property takes the
        // whole lost fraction, 0.2, not just the part past 15.
        Assert.Equal(0f, material.GetFloat(HeroContainer.DamageAmountProperty));
        _victim.TakeDamage(Hit(10f, 1));
        Assert.Equal(0.2f, material.GetFloat(HeroContainer.DamageAmountProperty), 4);
        Assert.True(_victim.worldMaxY > _victim.worldMinY);
        _victim.KillInstant();
        Assert.Equal(0f, material.GetFloat(HeroContainer.DamageAmountProperty));
        Assert.Equal(-1000f, material.GetFloat(HeroContainer.WorldMinYProperty));
    }
}
