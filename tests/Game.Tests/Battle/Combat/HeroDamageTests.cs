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
    readonly MatchFixture m_Match = new();
    readonly CombatRecorder m_Record = new();
    readonly HeroContainer m_Victim, m_Second, m_Third, m_Owner;

    public HeroDamageTests()
    {
        m_Record.Install();
        m_Match.BuildCastles("1 1 1 / 1 1 1 / 1 1 1", "1 1 1 / 1 1 1 / 1 1 1",
            (0, HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0),
            (0, HeroType.Archer, CastleSlotPosition.MiddleFront, 0),
            (0, HeroType.Thor, CastleSlotPosition.RightFront, 0),
            (1, HeroType.Dwarf, CastleSlotPosition.MiddleMiddle, 0));
        m_Match.Player.GetComponent<CastleHealth>()!.Init(0);
        m_Victim = m_Match.Spawner.GetHeroList(0)[0];
        m_Second = m_Match.Spawner.GetHeroList(0)[1];
        m_Third = m_Match.Spawner.GetHeroList(0)[2];
        m_Owner = m_Match.Spawner.GetHeroList(1)[0];
        m_Record.Links = new SoulLinks(team => m_Match.Spawner.GetHeroList(team));
    }

    public void Dispose() => m_Match.Dispose();

    static DamageInfo Hit(float amount, int sourceTeam, SceneObject? instigator = null) =>
        new(amount, sourceTeam, 0, Vector3.Zero, Vector3.UnitY, instigator);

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
        CombatRecorder.SetCustomValue(m_Owner, 50f);
        foreach (HeroContainer hero in new[] { m_Victim, m_Second, m_Third, m_Owner }) hero.maxHp = hero.hp = 100f;
        m_Victim.hp = victimHp;
        if (linked)
            foreach (HeroContainer target in new[] { m_Victim, m_Second, m_Third }) m_Record.Links!.SoulLinkHeroSlot(m_Owner, target);
        var lost = new List<float>();
        m_Victim.OnDamageTaken += (_, d) => lost.Add(d);

        m_Victim.TakeDamage(Hit(amount, sourceTeam));

        Assert.Equal(lostReported is { } l ? [l] : [], lost);
        Assert.Equal(tracked, m_Record.HeroDamage.Select(d => (float?)d.Damage).FirstOrDefault());
        Assert.Equal(MathF.Max(0f, victimHp - (lostReported ?? 0f)), m_Victim.hp);
        Assert.Equal(100f - share, m_Second.hp);
        Assert.Equal(100f - share, m_Third.hp);
        Assert.Equal(100f, m_Owner.hp);
    }

    [Fact]
    public void A_soul_link_share_is_not_shared_again_and_a_negative_custom_value_shares_nothing()
    {
        CombatRecorder.SetCustomValue(m_Owner, 50f);
        foreach (HeroContainer target in new[] { m_Victim, m_Second, m_Third }) m_Record.Links!.SoulLinkHeroSlot(m_Owner, target);
        float second = m_Second.hp, third = m_Third.hp;
        m_Victim.TakeDamage(Hit(40f, 1));
        Assert.Equal(1, m_Record.Calls.Count(c => c == "soul link"));
        Assert.Equal([40f, 20f, 20f], m_Record.HeroDamage.Select(d => d.Damage));

        CombatRecorder.SetCustomValue(m_Owner, -10f);
        m_Victim.TakeDamage(Hit(40f, 1));
        Assert.Equal(second - 20f, m_Second.hp);
        Assert.Equal(third - 20f, m_Third.hp);
    }

    [Fact]
    public void A_killing_hit_reports_then_dies_on_its_own_panel_slot_then_slows_then_shares()
    {
        m_Record.CurrentTeamIndex = 1;
        m_Record.CurrentHeroIndex = 0;
        m_Second.OnHealthChanged += (_, hp, _) => m_Record.Calls.Add($"health {hp}");
        m_Second.OnDamageTaken += (_, d) => m_Record.Calls.Add($"lost {d}");
        m_Second.OnDied += _ => m_Record.Calls.Add("died");
        float hp = m_Second.hp;
        var projectile = new SceneObject("Projectile");

        m_Second.TakeDamage(Hit(hp + 10f, 1, projectile));

        Assert.Equal(
        [
            $"health 0", $"lost {hp}", "kill True 1 0", "pool FX_HeroDeath", "hud dead 0 1 True", "died",
            "sound Hero_Death", "sound Hero_Death_Ghost", "slomo", "soul link",
        ], m_Record.Calls);
        Assert.False(m_Second.IsHeroAlive);
        Assert.False(m_Second.colliderObj!.ActiveSelf);
        RagdollJointBuilder ragdoll = m_Second.RagdollBuilder!;
        Assert.All(ragdoll.Parts, p => Assert.False(p.IsKinematic));
        Assert.Equal(0f, ragdoll.Parts.Single(p => ReferenceEquals(p, ragdoll.Head)).GetComponent<ConfigurableJoint>()!.Swing1Limit);
        Assert.Null(ragdoll.Body!.GetComponent<ConfigurableJoint>());
        Assert.All(ragdoll.Parts.Where(p => !ReferenceEquals(p, ragdoll.Body) && !ReferenceEquals(p, ragdoll.Head) && !ragdoll.Detachables.Contains(p)),
            p => Assert.Equal(45f, p.GetComponent<ConfigurableJoint>()!.Swing1Limit));
        Assert.All(ragdoll.Detachables, p => Assert.Equal(100f, p.GetComponent<ConfigurableJoint>()!.BreakForce));

        m_Record.Calls.Clear();
        m_Second.TakeDamage(Hit(10f, 1, projectile));
        m_Second.Heal(10f);
        Assert.Empty(m_Record.Calls);
        Assert.Equal(0f, m_Second.hp);
    }

    [Fact]
    public void The_ragdoll_falls_up_and_along_the_heros_forward()
    {
        RagdollJointBuilder ragdoll = m_Victim.RagdollBuilder!;
        Assert.InRange(ragdoll.cacheDirection.Y, 0.2f, 0.9f);
        m_Victim.KillInstant();
        Assert.DoesNotContain("slomo", m_Record.Calls);
        Assert.Contains("kill False 0 0", m_Record.Calls);
        m_Match.Frame(2);
        Vector3 local = m_Victim.Transform.InverseTransformDirection(ragdoll.Body!.Velocity);
        Assert.True(local.Z > 0f, $"the body moves along local +z ({local})");
    }

    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(50f, 0.5f)]
    [InlineData(150f, 1f)]
    public void A_revived_hero_comes_back_with_its_revive_percentage_but_at_least_one_percent(float percent, float expected)
    {
        m_Victim.canRevive = true;
        m_Victim.reviveAmount = 2;
        m_Victim.reviveHealthPercent = percent;
        m_Victim.KillInstant();
        m_Match.Spawner.RevivePendingHeroes(0);

        HeroContainer revived = m_Match.Spawner.GetHeroList(0)[0];
        Assert.NotSame(m_Victim, revived);
        Assert.Equal(expected * revived.maxHp, revived.hp, 3);
        Assert.Equal(1, revived.revivesUsedThisBattle);
        Assert.Equal((0, 0), (revived.CannonRig!.teamIndex, revived.CannonRig.heroIndex));

        revived.KillInstant();
        m_Match.Spawner.RevivePendingHeroes(0);
        HeroContainer third = m_Match.Spawner.GetHeroList(0)[0];
        Assert.Equal(2, third.revivesUsedThisBattle);
        third.KillInstant();
        Assert.False(third.IsRevivePending);
    }

    [Fact]
    public void The_damage_look_starts_past_fifteen_percent_and_a_dead_hero_shows_none()
    {
        m_Victim.maxHp = m_Victim.hp = 100f;
        Material material = m_Victim.allRenderers[0].Material!;
        m_Victim.TakeDamage(Hit(10f, 1));
        Assert.Equal(0f, material.GetFloat(HeroContainer.DamageAmountProperty));
        m_Victim.TakeDamage(Hit(10f, 1));
        Assert.Equal(0.2f, material.GetFloat(HeroContainer.DamageAmountProperty), 4);
        Assert.True(m_Victim.worldMaxY > m_Victim.worldMinY);
        m_Victim.KillInstant();
        Assert.Equal(0f, material.GetFloat(HeroContainer.DamageAmountProperty));
        Assert.Equal(-1000f, material.GetFloat(HeroContainer.WorldMinYProperty));
    }
}
