using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Tests.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Screens.Hud;

/// <summary>The match screen following a headless match of the local player against the computer.</summary>
public sealed class MatchHudTests : IDisposable
{
    readonly TurnFixture m_Match = new();
    readonly InGameUI m_Hud;

    public MatchHudTests()
    {
        m_Hud = InGameUITemplate.Build();
        SceneObject eye = new("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>().Transform.Position = new Vector3(0f, 6f, -30f);
    }

    public void Dispose()
    {
        World.Current.Services.GetOrAdd<DeveloperSwitches>().ShowDamageNumbers = false;
        m_Match.Dispose();
    }

    void StartAiming()
    {
        m_Match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(m_Match.RunUntilPhase(Phase.Aiming, 0), "the player's turn did not begin");
    }

    [Fact]
    public void A_turn_whose_clock_runs_out_unused_says_that_it_passes()
    {
        var notices = new List<string>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args => notices.Add(args[0].valueString));
        StartAiming();
        Assert.True(m_Match.RunUntilPhase(Phase.Aiming, 1, maxFrames: 2400), "the opponent's turn did not come");
        Assert.Contains("Time's up! Your turn passes.", notices);
    }

    [Fact]
    public void The_clock_counts_whole_seconds_and_pulses_once_per_second_of_the_last_ten()
    {
        StartAiming();
        Label clock = m_Hud.timerText!;
        Color normal = clock.Color;

        m_Hud.UpdateTimer(30f);
        Assert.Equal(1f, m_Hud.timerFill!.Value);
        m_Hud.UpdateTimer(15f);
        Assert.Equal(0.5f, m_Hud.timerFill.Value);
        m_Hud.UpdateTimer(10.2f);
        Assert.Equal(("11", normal), (clock.Text, clock.Color));

        m_Hud.UpdateTimer(10f);
        Assert.Equal(("10", InGameUI.TimerWarningColor), (clock.Text, clock.Color));
        Assert.Equal((1.08f, 0.32f), m_Hud.LastPulse);
        m_Hud.UpdateTimer(6.5f);
        Assert.Equal(InGameUI.TimerWarningColor, clock.Color);
        m_Hud.UpdateTimer(0.5f);
        Assert.Equal(("01", InGameUI.TimerCriticalColor), (clock.Text, clock.Color));
        Assert.Equal(1.28f, m_Hud.LastPulse.Peak, 4);
        Assert.Equal(0.16f, m_Hud.LastPulse.Duration, 4);
        m_Hud.UpdateTimer(0.2f);                                          // the same second: no second pulse
        m_Hud.UpdateTimer(0f);
        Assert.Equal(("00", InGameUI.TimerCriticalColor), (clock.Text, clock.Color));

        m_Match.Turns.SetPhase(Phase.ShotInFlight);
        m_Hud.UpdateTimer(4f);
        Assert.Equal((normal, 1f), (clock.Color, clock.Transform.LocalScale.X));
    }

    [Fact]
    public void The_screen_binds_both_castles_gives_each_hero_a_bar_and_announces_the_turn()
    {
        StartAiming();

        Assert.Equal(("100%", "100%"), (m_Hud.castleUI_P1!.castlePercentText!.Text, m_Hud.castleUI_P2!.castlePercentText!.Text));
        Assert.Equal((0, 1), (m_Hud.castleUI_P1.TeamIndex, m_Hud.castleUI_P2.TeamIndex));
        foreach (HeroContainer hero in m_Match.Match.Spawner.GetHeroList(0).Concat(m_Match.Match.Spawner.GetHeroList(1)))
            Assert.Single(hero.GetComponentsInChildren<HeroHealthBarWorldSpace>());
        Assert.True(m_Hud.turnBanner!.SceneObject.ActiveSelf);
        Assert.Equal("Your turn", m_Hud.turnBanner.turnText!.Text);
        Assert.Equal("1", m_Hud.turnCounterText!.Text);
        Assert.True(m_Hud.timerText!.SceneObject.ActiveSelf);
        Assert.Empty(m_Match.Match.Game.Errors);
    }

    [Fact]
    public void The_bars_of_heroes_out_of_view_or_of_a_hidden_castle_are_hidden()
    {
        StartAiming();
        CastleSpawnManager spawner = m_Match.Match.Spawner;
        bool[] Shown(int team) => [.. spawner.GetHeroList(team).Select(h => h.GetComponentInChildren<HeroHealthBarWorldSpace>()!.IsShown)];

        foreach (HeroContainer hero in spawner.GetHeroList(0)) hero.SetHeroInvisible();
        m_Match.Match.Frame();
        Assert.All(Shown(0), Assert.False);
        Assert.All(Shown(1), Assert.True);

        foreach (HeroContainer hero in spawner.GetHeroList(0)) hero.SetHeroToIdle();
        spawner.GetCastleContainerObject(1)!.SetCastleHidden(true);
        m_Match.Match.Frame();
        Assert.All(Shown(0), Assert.True);
        Assert.All(Shown(1), Assert.False);
    }

    [Fact]
    public void A_hit_hero_drops_its_bar_at_once_and_floats_its_damage_when_numbers_are_on()
    {
        StartAiming();
        HeroContainer hero = m_Match.Match.Spawner.GetHeroList(1)[0];
        HeroHealthBarWorldSpace bar = hero.GetComponentInChildren<HeroHealthBarWorldSpace>()!;
        Transform numbers = m_Hud.damageNumberCanvas!.Transform;

        hero.TakeDamage(new DamageInfo(hero.maxHp * 0.25f, 0, 0, 0, 0, 0, 0, 1, 0, null, false));
        Assert.Equal(0.75f, HudBarMaterial.Read(bar.heroHealthBar, HudBarMaterial.HealthAmount), 3);
        Assert.Equal(1f, HudBarMaterial.Read(bar.heroHealthBar, HudBarMaterial.DamageAmount));
        Assert.Equal(0, numbers.ChildCount);

        World.Current.Services.GetOrAdd<DeveloperSwitches>().ShowDamageNumbers = true;
        hero.TakeDamage(new DamageInfo(12.5f, 0, 0, 0, 0, 0, 0, 1, 0, null, false));
        Assert.Equal("-12", numbers.GetComponentsInChildren<FloatingHeroDamage>().Single().Label!.Text);
        m_Match.Seconds(1.5f);
        Assert.Equal(0, numbers.ChildCount);
        Assert.Equal(HudBarMaterial.Read(bar.heroHealthBar, HudBarMaterial.HealthAmount), HudBarMaterial.Read(bar.heroHealthBar, HudBarMaterial.DamageAmount));
        Assert.NotEqual(Vector4.Zero, bar.heroHealthBar!.Material!.GetVector(HudBarMaterial.DividerSettings));
    }

    [Fact]
    public void In_the_first_match_the_turn_info_stays_hidden_but_the_banner_says_whose_turn_it_is()
    {
        m_Match.Progress.PlayedMatches = 0;
        StartAiming();
        Assert.False(m_Hud.timerText!.SceneObject.ActiveSelf);
        Assert.False(m_Hud.turnCounter!.ActiveSelf);
        Assert.True(m_Hud.turnBanner!.SceneObject.ActiveSelf);
        Assert.Equal(LocaHelper.GetPhrase("YourTurn"), m_Hud.turnBanner.turnText!.Text);
    }

    [Fact]
    public void A_cancelled_aim_is_reported_once()
    {
        m_Hud.OnCancelShoot();
        Assert.True(m_Hud.CheckCanceled());
        Assert.False(m_Hud.CheckCanceled());
    }

    [Fact]
    public void Four_heroes_a_side_keep_their_portraits_clear_of_the_clock_and_on_the_screen()
    {
        CastleSlotPosition[] slots = [CastleSlotPosition.LeftFront, CastleSlotPosition.RightFront, CastleSlotPosition.LeftBack, CastleSlotPosition.RightBack];
        m_Match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI,
            heroes: [.. Enumerable.Range(0, 2).SelectMany(team => slots.Select(slot => (team, HeroType.Cannoneer, slot, 0)))]);
        Assert.True(m_Match.RunUntilPhase(Phase.Aiming, 0), "the player's turn did not begin");
        m_Match.Seconds(0.1f);
        RectF clock = m_Hud.timerText!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect(null);

        foreach (CastleHealthUI side in new[] { m_Hud.castleUI_P1!, m_Hud.castleUI_P2! })
        {
            RectF[] portraits = [.. side.Portraits.Where(p => p.SceneObject.ActiveInHierarchy).Select(p => p.GetComponent<RectTransform>()!.ScreenRect(null))];
            Assert.Equal(4, portraits.Length);
            foreach (RectF portrait in portraits)
            {
                Assert.True(portrait.XMin >= 0f && portrait.XMax <= Screen.Width, $"{portrait} leaves the screen");
                Assert.True(portrait.XMax <= clock.XMin || portrait.XMin >= clock.XMax, $"{portrait} runs under the clock {clock}");
            }
        }
    }

    [Fact]
    public void The_result_screens_MVP_is_the_match_best_hero_with_its_damage_and_portrait()
    {
        StartAiming();
        m_Match.Turns.TrackHeroDamage(0, 0, 41.6f);
        var screen = new SceneObject("GameCompletedUI").AddComponent<GameCompletedUI>();
        screen.MVPDamage = UiBuild.Text(screen.Transform, "Damage", "", 40f, Color.White);
        screen.MVPHeroImage = UiBuild.Image(screen.Transform, "Hero", Color.White);

        screen.SetupMVP(true);

        Assert.Equal("42", screen.MVPDamage.Text);
        Assert.NotNull(screen.MVPHeroImage.Sprite);
    }

    [Fact]
    public void A_drag_the_clock_cuts_short_takes_its_cancel_zone_with_it_into_the_next_turn()
    {
        StartAiming();
        m_Hud.SetShootState(true);
        m_Hud.OnCancelShoot();

        Assert.True(m_Match.RunUntilPhase(Phase.Aiming, 1), "the opponent's turn did not begin");

        Assert.False(m_Hud.CancelShotButton!.ActiveSelf);
        Assert.False(m_Hud.CheckCanceled());
    }

    [Fact]
    public void TheAngleReadout_ShowsOnlyWhileThePlayerAims_NotOnTheOpponentsTurn()
    {
        StartAiming();
        m_Match.Seconds(0.1f);
        Assert.True(m_Hud.Wind!.DegreeObjectParent!.ActiveSelf, "no angle readout while the player aims");

        Assert.True(m_Match.RunUntilPhase(Phase.Aiming, 1), "the opponent's turn did not begin");
        m_Match.Seconds(0.1f);
        Assert.False(m_Hud.Wind!.DegreeObjectParent.ActiveSelf, $"the angle readout shows the opponent's barrel at {m_Hud.Wind!.DegreeText!.Text}");

        Assert.True(m_Match.RunUntilPhase(Phase.Aiming, 0), "the player's next turn did not begin");
        m_Match.Seconds(0.1f);
        Assert.True(m_Hud.Wind!.DegreeObjectParent.ActiveSelf, "the angle readout did not come back on the player's next turn");
    }

    sealed class OverheadAim : ITopDownAimState
    {
        public bool Active;
        public bool IsTopDownAimActive(int sourceTeamIndex) => Active && sourceTeamIndex == 0;
    }

    [Fact]
    public void In_the_overhead_aim_the_first_two_wind_arrows_hide_and_the_rest_shrink()
    {
        var overhead = new OverheadAim();
        m_Match.Services.Set<ITopDownAimState>(overhead);
        EnvironmentManager wind = new SceneObject("Environment").AddComponent<EnvironmentManager>();
        StartAiming();
        wind.windDirection = new Vector3(3f, 0f, 0f);
        m_Hud.UpdateWeather();
        RectTransform[] arrows = m_Hud.Wind!.WindObject.Select(a => a!).ToArray();
        Vector3 rest = arrows[2].Transform.LocalScale;
        m_Match.Match.Frame(2);
        Assert.All(arrows, a => Assert.True(a.SceneObject.ActiveSelf));

        overhead.Active = true;
        m_Match.Match.Frame(2);
        Assert.Equal([false, false, true], arrows.Select(a => a.SceneObject.ActiveSelf));
        Assert.Equal(rest * m_Hud.Wind!.topDownWindArrowSize, arrows[2].Transform.LocalScale);

        overhead.Active = false;
        m_Match.Match.Frame(2);
        Assert.All(arrows, a => Assert.True(a.SceneObject.ActiveSelf));
        Assert.Equal(rest, arrows[2].Transform.LocalScale);
    }
}
