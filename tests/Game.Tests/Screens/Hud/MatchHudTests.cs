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
    readonly TurnFixture _match = new();
    readonly InGameUI _hud;

    public MatchHudTests()
    {
        _hud = InGameUITemplate.Build();
        SceneObject eye = new("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>().Transform.Position = new Vector3(0f, 6f, -30f);
    }

    public void Dispose()
    {
        World.Current.Services.GetOrAdd<DeveloperSwitches>().ShowDamageNumbers = false;
        _match.Dispose();
    }

    void StartAiming()
    {
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0), "the player's turn did not begin");
    }

    [Fact]
    public void A_turn_whose_clock_runs_out_unused_says_that_it_passes()
    {
        var notices = new List<string>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args => notices.Add(args[0].valueString));
        StartAiming();
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 1, maxFrames: 2400), "the opponent's turn did not come");
        Assert.Contains("Time's up! Your turn passes.", notices);
    }

    [Fact]
    public void The_clock_counts_whole_seconds_and_pulses_once_per_second_of_the_last_ten()
    {
        StartAiming();
        Label clock = _hud.timerText!;
        Color normal = clock.Color;

        _hud.UpdateTimer(30f);
        Assert.Equal(1f, _hud.timerFill!.Value);
        _hud.UpdateTimer(15f);
        Assert.Equal(0.5f, _hud.timerFill.Value);
        _hud.UpdateTimer(10.2f);
        Assert.Equal(("11", normal), (clock.Text, clock.Color));

        _hud.UpdateTimer(10f);
        Assert.Equal(("10", InGameUI.TimerWarningColor), (clock.Text, clock.Color));
        Assert.Equal((1.08f, 0.32f), _hud.LastPulse);
        _hud.UpdateTimer(6.5f);
        Assert.Equal(InGameUI.TimerWarningColor, clock.Color);
        _hud.UpdateTimer(0.5f);
        Assert.Equal(("01", InGameUI.TimerCriticalColor), (clock.Text, clock.Color));
        Assert.Equal(1.28f, _hud.LastPulse.Peak, 4);
        Assert.Equal(0.16f, _hud.LastPulse.Duration, 4);
        _hud.UpdateTimer(0.2f);                                          // the same second: no second pulse
        _hud.UpdateTimer(0f);
        Assert.Equal(("00", InGameUI.TimerCriticalColor), (clock.Text, clock.Color));

        _match.Turns.SetPhase(Phase.ShotInFlight);
        _hud.UpdateTimer(4f);
        Assert.Equal((normal, 1f), (clock.Color, clock.Transform.LocalScale.X));
    }

    [Fact]
    public void The_screen_binds_both_castles_gives_each_hero_a_bar_and_announces_the_turn()
    {
        StartAiming();

        Assert.Equal(("100%", "100%"), (_hud.castleUI_P1!.castlePercentText!.Text, _hud.castleUI_P2!.castlePercentText!.Text));
        Assert.Equal((0, 1), (_hud.castleUI_P1.TeamIndex, _hud.castleUI_P2.TeamIndex));
        foreach (HeroContainer hero in _match.Match.Spawner.GetHeroList(0).Concat(_match.Match.Spawner.GetHeroList(1)))
            Assert.Single(hero.GetComponentsInChildren<HeroHealthBarWorldSpace>());
        Assert.True(_hud.turnBanner!.SceneObject.ActiveSelf);
        Assert.Equal("Your turn", _hud.turnBanner.turnText!.Text);
        Assert.Equal("1", _hud.turnCounterText!.Text);
        Assert.True(_hud.timerText!.SceneObject.ActiveSelf);
        Assert.Empty(_match.Match.Game.Errors);
    }

    [Fact]
    public void The_bars_of_heroes_out_of_view_or_of_a_hidden_castle_are_hidden()
    {
        StartAiming();
        CastleSpawnManager spawner = _match.Match.Spawner;
        bool[] Shown(int team) => [.. spawner.GetHeroList(team).Select(h => h.GetComponentInChildren<HeroHealthBarWorldSpace>()!.IsShown)];

        foreach (HeroContainer hero in spawner.GetHeroList(0)) hero.SetHeroInvisible();
        _match.Match.Frame();
        Assert.All(Shown(0), Assert.False);
        Assert.All(Shown(1), Assert.True);

        foreach (HeroContainer hero in spawner.GetHeroList(0)) hero.SetHeroToIdle();
        spawner.GetCastleContainerObject(1)!.SetCastleHidden(true);
        _match.Match.Frame();
        Assert.All(Shown(0), Assert.True);
        Assert.All(Shown(1), Assert.False);
    }

    [Fact]
    public void A_hit_hero_drops_its_bar_at_once_and_floats_its_damage_when_numbers_are_on()
    {
        StartAiming();
        HeroContainer hero = _match.Match.Spawner.GetHeroList(1)[0];
        HeroHealthBarWorldSpace bar = hero.GetComponentInChildren<HeroHealthBarWorldSpace>()!;
        Transform numbers = _hud.damageNumberCanvas!.Transform;

        hero.TakeDamage(new DamageInfo(hero.maxHp * 0.25f, 0, 0, 0, 0, 0, 0, 1, 0, null, false));
        Assert.Equal(0.75f, HudBarMaterial.Read(bar.heroHealthBar, HudBarMaterial.HealthAmount), 3);
        Assert.Equal(1f, HudBarMaterial.Read(bar.heroHealthBar, HudBarMaterial.DamageAmount));
        Assert.Equal(0, numbers.ChildCount);

        World.Current.Services.GetOrAdd<DeveloperSwitches>().ShowDamageNumbers = true;
        hero.TakeDamage(new DamageInfo(12.5f, 0, 0, 0, 0, 0, 0, 1, 0, null, false));
        Assert.Equal("-12", numbers.GetComponentsInChildren<FloatingHeroDamage>().Single().Label!.Text);
        _match.Seconds(1.5f);
        Assert.Equal(0, numbers.ChildCount);
        Assert.Equal(HudBarMaterial.Read(bar.heroHealthBar, HudBarMaterial.HealthAmount), HudBarMaterial.Read(bar.heroHealthBar, HudBarMaterial.DamageAmount));
        Assert.NotEqual(Vector4.Zero, bar.heroHealthBar!.Material!.GetVector(HudBarMaterial.DividerSettings));
    }

    [Fact]
    public void In_the_first_match_the_turn_info_stays_hidden_but_the_banner_says_whose_turn_it_is()
    {
        _match.Progress.PlayedMatches = 0;
        StartAiming();
        Assert.False(_hud.timerText!.SceneObject.ActiveSelf);
        Assert.False(_hud.turnCounter!.ActiveSelf);
        Assert.True(_hud.turnBanner!.SceneObject.ActiveSelf);
        Assert.Equal(LocaHelper.GetPhrase("YourTurn"), _hud.turnBanner.turnText!.Text);
    }

    [Fact]
    public void A_cancelled_aim_is_reported_once()
    {
        _hud.OnCancelShoot();
        Assert.True(_hud.CheckCanceled());
        Assert.False(_hud.CheckCanceled());
    }

    [Fact]
    public void Four_heroes_a_side_keep_their_portraits_clear_of_the_clock_and_on_the_screen()
    {
        CastleSlotPosition[] slots = [CastleSlotPosition.LeftFront, CastleSlotPosition.RightFront, CastleSlotPosition.LeftBack, CastleSlotPosition.RightBack];
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI,
            heroes: [.. Enumerable.Range(0, 2).SelectMany(team => slots.Select(slot => (team, HeroType.Cannoneer, slot, 0)))]);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0), "the player's turn did not begin");
        _match.Seconds(0.1f);
        RectF clock = _hud.timerText!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect(null);

        foreach (CastleHealthUI side in new[] { _hud.castleUI_P1!, _hud.castleUI_P2! })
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
        _match.Turns.TrackHeroDamage(0, 0, 41.6f);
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
        _hud.SetShootState(true);
        _hud.OnCancelShoot();

        Assert.True(_match.RunUntilPhase(Phase.Aiming, 1), "the opponent's turn did not begin");

        Assert.False(_hud.CancelShotButton!.ActiveSelf);
        Assert.False(_hud.CheckCanceled());
    }

    [Fact]
    public void TheAngleReadout_ShowsOnlyWhileThePlayerAims_NotOnTheOpponentsTurn()
    {
        StartAiming();
        _match.Seconds(0.1f);
        Assert.True(_hud.Wind!.DegreeObjectParent!.ActiveSelf, "no angle readout while the player aims");

        Assert.True(_match.RunUntilPhase(Phase.Aiming, 1), "the opponent's turn did not begin");
        _match.Seconds(0.1f);
        Assert.False(_hud.Wind!.DegreeObjectParent.ActiveSelf, $"the angle readout shows the opponent's barrel at {_hud.Wind!.DegreeText!.Text}");

        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0), "the player's next turn did not begin");
        _match.Seconds(0.1f);
        Assert.True(_hud.Wind!.DegreeObjectParent.ActiveSelf, "the angle readout did not come back on the player's next turn");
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
        _match.Services.Set<ITopDownAimState>(overhead);
        EnvironmentManager wind = new SceneObject("Environment").AddComponent<EnvironmentManager>();
        StartAiming();
        wind.windDirection = new Vector3(3f, 0f, 0f);
        _hud.UpdateWeather();
        RectTransform[] arrows = _hud.Wind!.WindObject.Select(a => a!).ToArray();
        Vector3 rest = arrows[2].Transform.LocalScale;
        _match.Match.Frame(2);
        Assert.All(arrows, a => Assert.True(a.SceneObject.ActiveSelf));

        overhead.Active = true;
        _match.Match.Frame(2);
        Assert.Equal([false, false, true], arrows.Select(a => a.SceneObject.ActiveSelf));
        Assert.Equal(rest * _hud.Wind!.topDownWindArrowSize, arrows[2].Transform.LocalScale);

        overhead.Active = false;
        _match.Match.Frame(2);
        Assert.All(arrows, a => Assert.True(a.SceneObject.ActiveSelf));
        Assert.Equal(rest, arrows[2].Transform.LocalScale);
    }
}
