using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Tests.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Screens.Hud;

/// <summary>The castle panels' hero portraits, spell-buff icons, their description and the shield, in a headless match.</summary>
public sealed class CastlePanelTests : IDisposable
{
    readonly TurnFixture _match = new();
    readonly InGameUI _hud;

    public CastlePanelTests()
    {
        _hud = InGameUITemplate.Build();
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI, 0, TurnFixture.SmallKeep, TurnFixture.SmallKeep,
            (0, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0), (0, HeroType.Cannoneer, CastleSlotPosition.LeftMiddle, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0));
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0), "the player's turn did not begin");
    }

    public void Dispose() => _match.Dispose();

    CastleHealthUI Player => _hud.castleUI_P1!;
    CastleHealthUI Enemy => _hud.castleUI_P2!;
    BuffManager Buffs => _match.Turns.BuffManager!;

    static IEnumerable<HeroHealthPortrait> Shown(CastleHealthUI panel) => panel.Portraits.Where(p => p.SceneObject.ActiveSelf);

    [Fact]
    public void Each_hero_gets_a_portrait_whose_overlay_follows_its_cell_and_its_death()
    {
        Assert.Equal(2, Shown(Player).Count());
        Assert.Equal(4, Player.Portraits.Count);
        HeroHealthPortrait enemy = Shown(Enemy).Single();
        Assert.Equal("Cannoneer", enemy.nameText!.Text);
        enemy.mirrorForOpponent = true;
        enemy.Bind(enemy.Hero, 1);
        Assert.True(enemy.portraitImage!.Transform.LocalScale.X < 0f, "the opponent's portraits face the other way");
        Assert.True(Shown(Player).First().portraitImage!.Transform.LocalScale.X > 0f);
        Assert.Null(enemy.ShownOverlay);

        _match.Turns.SetSlotState(1, CastleSlotPosition.MiddleMiddle, 0, SlotEffect.Burning | SlotEffect.Freezed, true);
        OWKEventManager.TriggerEvent(EventName.SlotEffectChanged);
        Assert.Same(enemy.frozenOverlay, enemy.ShownOverlay);
        _match.Turns.SetSlotState(1, CastleSlotPosition.MiddleMiddle, 0, SlotEffect.SoulLinked, true);
        OWKEventManager.TriggerEvent(EventName.SlotEffectChanged);
        Assert.Same(enemy.soulLinkOverlay, enemy.ShownOverlay);

        HeroContainer hero = enemy.Hero!;
        hero.TakeDamage(new DamageInfo(hero.maxHp * 0.4f, 0, 0, 0, 0, 0, 0, 1, 0, null, false));
        Assert.Equal(0.6f, enemy.castleHealthBar!.Value, 3);
        hero.TakeDamage(new DamageInfo(hero.maxHp * 2f, 0, 0, 0, 0, 0, 0, 1, 0, null, false));
        Assert.Same(enemy.deathOverlay, enemy.ShownOverlay);
        Assert.Equal(0f, enemy.castleHealthBar.Value);
    }

    [Fact]
    public void A_roster_change_rebinds_the_portraits_and_a_rebind_builds_fresh_ones()
    {
        List<HeroContainer> heroes = _match.Match.Spawner.GetHeroList(0);
        Player.SetHeroes([heroes[1], heroes[0], heroes[1], heroes[0], heroes[1]]);
        Assert.Equal(4, Shown(Player).Count());
        Assert.Same(heroes[1], Shown(Player).First().Hero);
        HeroHealthPortrait old = Player.Portraits[0];

        Player.Bind(Player.castleHealth, heroes.Take(1).ToList(), 0);
        Assert.False(old.IsAlive);
        Assert.Single(Shown(Player));
    }

    [Fact]
    public void A_spell_buff_shows_its_turns_until_it_ends_and_ultimate_or_hidden_buffs_show_none()
    {
        var buff = new Buff(new BuffStat(), 2, 0, SpellId.DamageBuff, false);
        Buffs.AddBuff(0, buff);
        Buffs.AddBuff(0, new Buff(new BuffStat(), 2, 0));
        Buffs.AddBuff(0, new Buff(new BuffStat(), 2, 0, SpellId.SmokeCloud, true));
        BuffUI icon = Assert.Single(Player.BuffIcons).Value;
        Assert.Empty(Enemy.BuffIcons);
        Assert.Equal("2", icon.RemainingTurnsText!.Text);

        Buffs.TickBuffs(0);
        Assert.Equal("1", icon.RemainingTurnsText.Text);
        Buffs.TickBuffs(0);
        Assert.Empty(Player.BuffIcons);
        Assert.False(icon.IsAlive);
    }

    [Fact]
    public void Tapping_a_buff_icon_toggles_its_description_and_an_ending_buff_closes_it()
    {
        var first = new Buff(new BuffStat(), 1, 0, SpellId.DamageBuff, false);
        var second = new Buff(new BuffStat(), 3, 0, SpellId.Heal, false);
        Buffs.AddBuff(0, first);
        Buffs.AddBuff(0, second);
        Button Tap(Buff buff) => Player.BuffIcons[buff].GetComponentInChildren<Button>(true)!;

        Tap(first).OnClick.Invoke();
        BuffInfoUI info = Player.BuffInfo!;
        Assert.True(info.IsVisible);
        Assert.Same(first, Player.DisplayedBuff);
        Tap(second).OnClick.Invoke();
        Assert.Same(second, Player.DisplayedBuff);
        Assert.True(info.IsVisible);
        Tap(second).OnClick.Invoke();
        Assert.Null(Player.DisplayedBuff);

        Tap(first).OnClick.Invoke();
        _match.Seconds(0.5f);
        Buffs.TickBuffs(0);   // the first buff ends with its description open
        Assert.Null(Player.DisplayedBuff);
        _match.Seconds(0.5f);
        Assert.False(info.IsVisible);
        Assert.Single(Player.BuffIcons);
    }

    [Fact]
    public void The_castle_bar_shows_the_shield_as_it_fills_and_breaks()
    {
        ShieldBehavior shield = Player.castleHealth!.shield!;
        shield.SetShieldHealth(shield.maxHp / 2);
        Assert.Equal(0.5f, HudBarMaterial.Read(Player.castleHealthBar, HudBarMaterial.ShieldAmount), 3);
        Assert.Equal(0f, HudBarMaterial.Read(Enemy.castleHealthBar, HudBarMaterial.ShieldAmount));
        shield.SetShieldHealth(0);
        Assert.Equal(0f, HudBarMaterial.Read(Player.castleHealthBar, HudBarMaterial.ShieldAmount));
    }

    [Fact]
    public void OpponentName_IsDrawnOnOneLineWithoutControlsOrMarkup_OnItsPanelAndBanners()
    {
        _match.Match.Spawner.enemyPlayerInfo.PlayerName = "Ev\u0007il\n\u202ERi\tval\u200B<br>";
        Enemy.Bind(Enemy.castleHealth, Enemy.Heroes.ToList(), 1);
        _hud.ShowWhichPlayerStartsBanner(1, 1f);
        _hud.ShowFrozenText(1, 1f);
        _match.Match.Frame();

        foreach (Label label in (Label[])[Enemy.PlayerName!, _hud.PlayerGoesFirstBannerText!, _hud.AllFrozenPlayerText!])
        {
            Assert.Equal("EvilRival", label.Text);
            Assert.False(label.RichText);
            Assert.Equal(1, label.TextInfo.LineCount);
        }
    }
}
