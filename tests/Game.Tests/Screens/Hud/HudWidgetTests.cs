/*
 * Checks the match screen's widgets one at a time, without starting a match: banners, castle and
 * hero bars, damage numbers, wind and aim readouts, hints, the cancel zone and the dragon flight
 * strip. Each test gets its own GameFixture, which supplies frames, simulated seconds and the
 * logged errors, and its own HUD from the template. A typical test calls a widget, lets the host
 * run for a chosen time and then reads texts, fills or active flags, often just before and just
 * after a duration ends. Tests of pure calculations call static helpers and need no clock. Pointer
 * tests install a ScriptedInput and add an InputHandler before the first press.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.HeroShots.Dragon;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Framework.Animation;
using Bastionfray.Game.Screens.Hud;

namespace Bastionfray.Game.Tests.Screens.Hud;

/// <summary>The match screen's pieces on their own, built from the screen's template.</summary>
public sealed class HudWidgetTests : IDisposable
{
    readonly GameFixture _game = new();
    readonly InGameUI _hud;

    /// <summary>
    /// The field initialiser creates the fixture before this body runs, so the template is built
    /// with the game already in place.
    /// </summary>
    public HudWidgetTests() => _hud = InGameUITemplate.Build();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A match that ends on the turn limit keeps its banner for 7.85 seconds instead of 2.5, and it
    /// is the only ending here that shows the castle comparison.
    /// </summary>
    [Theory]
    [InlineData(Wincondition.CastleDestroyed, 2.5f)]
    [InlineData(Wincondition.HerosKilled, 2.5f)]
    [InlineData(Wincondition.PlayerDisconnected, 2.5f)]
    [InlineData(Wincondition.TurnsOver, 7.85f)]
    public void The_result_banner_lasts_as_long_as_it_says_and_then_leaves(Wincondition ending, float seconds)
    {
        float duration = _hud.EnableGameResultUI(new MatchEnd(ending, 1, 0.7f, 0.5f));

        Assert.Equal(seconds, duration, 3);
        Assert.False(_hud.PlayerSpecificHudElementsVisible);
        GameResultUI banner = _hud.gameResultUI!;
        // Looks 0.1 seconds before the returned duration and again 0.1 seconds after it, so the
        // number handed to the caller is tied to the moment the banner really leaves.
        _game.Host.RunSeconds(duration - 0.1f);
        Assert.True(banner.SceneObject.ActiveSelf);
        Assert.Equal(ending == Wincondition.TurnsOver, banner.TurnLimitCompareUI!.SceneObject.ActiveSelf);
        _game.Host.RunSeconds(0.2f);
        Assert.False(banner.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_banner_without_a_rect_transform_logs_and_takes_no_time()
    {
        // A plain SceneObject has no RectTransform. The sequence then returns 0, so a caller has
        // nothing to wait for, and the reason goes to the error log instead of being thrown.
        GameResultUI bare = new SceneObject("Bare").AddComponent<GameResultUI>();
        Assert.Equal(0f, bare.PlayResultSequence(false));
        Assert.Contains(_game.Errors, e => e.Contains("GameResultUI requires a RectTransform"));
    }

    /// <summary>
    /// The rows cover the rounding cases. 12.5 becomes 12 and 13.5 becomes 14, as ties go to the
    /// even number. 91.4 and 91.1 would both read 91%, so a decimal is added. Equal sides highlight
    /// neither, given as -1, and 1.4 and -0.2 are clamped to 100% and 0%.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.135f, "12%", "14%", 1)]
    [InlineData(0.62f, 0.61f, "62%", "61%", 0)]
    [InlineData(0.914f, 0.911f, "91.4%", "91.1%", 0)] // a lead the whole percents would hide, as the result card writes it
    [InlineData(0.5f, 0.5f, "50%", "50%", -1)]
    [InlineData(1.4f, -0.2f, "100%", "0%", 0)]
    public void The_comparison_reads_each_sides_figure_from_its_first_frame_fills_down_to_it_and_highlights_the_stronger_castle(
        float player, float enemy, string playerText, string enemyText, int highlighted)
    {
        TurnLimitCompareUI compare = _hud.gameResultUI!.TurnLimitCompareUI!;
        compare.SceneObject.SetActive(true);
        compare.Prepare(player, enemy);
        Assert.Equal((playerText, enemyText), (compare.playerLifeText!.Text, compare.enemyLifeText!.Text));
        // The text already holds the final figure while the fill still starts full; only the fill
        // moves once PlayLower is called.
        Assert.Equal(1f, compare.playerLifeFill!.FillAmount);
        compare.PlayLower();
        _game.Host.RunSeconds(compare.FillDuration + 0.1f);

        Assert.Equal((playerText, enemyText), (compare.playerLifeText.Text, compare.enemyLifeText.Text));
        Assert.Equal(highlighted, compare.HighlightedSide);
        Assert.Equal(highlighted == 0, compare.playerGlow!.SceneObject.ActiveSelf);
        Assert.Equal(highlighted == 1, compare.enemyGlow!.SceneObject.ActiveSelf);
        // The label's height is a linear blend between its two limits, using the clamped share:
        // 0.62 sits 62% of the way up, and 1.4 counts as 1 and sits at the top.
        float expectedY = compare.textParentMinY + Math.Clamp(player, 0f, 1f) * (compare.textParentMaxY - compare.textParentMinY);
        Assert.Equal(expectedY, compare.playerLifeTextParent!.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Ties go to the even number, so 12.5 gives 12 but 13.5 gives 14. 0.3 would round to 0 and is
    /// raised to 1, so a hit never reads as no damage.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "-1")]
    [InlineData(12.5f, "-12")]
    [InlineData(13.5f, "-14")]
    [InlineData(99.6f, "-100")]
    public void Damage_numbers_round_to_the_even_whole_number_and_show_at_least_one(float damage, string text) =>
        Assert.Equal(text, FloatingHeroDamage.FormatDamage(damage));

    [Fact]
    public void A_damage_number_rises_fades_and_removes_itself_and_no_damage_spawns_none()
    {
        Camera camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1f, -10f);
        Canvas numbers = _hud.damageNumberCanvas!;

        // Zero damage must not even create an object, hence the check on the child count instead
        // of on visible text.
        _hud.ShowHeroDamage(0f, Vector3.Zero, camera);
        Assert.Equal(0, numbers.Transform.ChildCount);
        _hud.ShowHeroDamage(12.5f, Vector3.Zero, camera);
        _hud.ShowHeroDamage(7f, new Vector3(0f, 0f, -20f), camera);   // behind the camera
        _game.Frame();
        FloatingHeroDamage[] shown = numbers.GetComponentsInChildren<FloatingHeroDamage>();
        Assert.Equal(["-12", "-7"], shown.Select(n => n.Label!.Text));
        Assert.True(shown[0].Label!.Color.A > 0f);
        // The number behind the camera still exists and carries its text but is fully transparent,
        // so it does not appear at a mirrored screen position.
        Assert.Equal(0f, shown[1].Label!.Color.A);

        // Both numbers are gone after about a second, the hidden one included, so nothing piles up
        // on the canvas.
        _game.Host.RunSeconds(1.05f);
        Assert.Equal(0, numbers.Transform.ChildCount);
    }

    [Fact]
    public void Each_castle_bar_writes_its_own_copy_of_the_material_and_its_highlight_trails_a_hit()
    {
        CastleHealthUI p1 = _hud.castleUI_P1!, p2 = _hud.castleUI_P2!;
        UiMaterial shared = UiMaterial.ForShader(UiShader.CastleHealthBar);
        // Both bars start on one shared material on purpose: if either wrote to it directly, its
        // health would also show on the other bar.
        p1.castleHealthBar!.Material = p2.castleHealthBar!.Material = shared;
        p1.ApplyCastle01(1f, true, 0f);
        p2.ApplyCastle01(1f, true, 0f);
        Assert.NotSame(p1.castleHealthBar.Material, p2.castleHealthBar!.Material);
        Assert.EndsWith(" (Instance)", p1.castleHealthBar.Material!.Name);
        // The shared material must keep its own name, which shows that the copies were made beside
        // it and that it was not turned into one.
        Assert.False(shared.Name.EndsWith(" (Instance)"));

        // The last argument is the change in health, 0.375 - 1 = -0.625. The health amount jumps
        // to its new value at once, and 37.5 is written as 38%.
        p1.ApplyCastle01(0.375f, false, -0.625f);
        Assert.Equal("38%", p1.castlePercentText!.Text);
        Assert.Equal(0.375f, HudBarMaterial.Read(p1.castleHealthBar, HudBarMaterial.HealthAmount));
        // The highlight holds at the old value for a moment: still 1 after 0.1 seconds, on its way
        // down after 0.4, and exactly on 0.375 once it has settled.
        _game.Host.RunSeconds(0.1f);
        Assert.Equal(1f, HudBarMaterial.Read(p1.castleHealthBar, HudBarMaterial.DamageAmount));
        _game.Host.RunSeconds(0.3f);
        float trailing = HudBarMaterial.Read(p1.castleHealthBar, HudBarMaterial.DamageAmount);
        Assert.InRange(trailing, 0.38f, 0.99f);
        _game.Host.RunSeconds(2f);
        Assert.Equal(0.375f, HudBarMaterial.Read(p1.castleHealthBar, HudBarMaterial.DamageAmount));

        // This hit leaves a highlight waiting to trail down, which the heal straight after it has
        // to cancel.
        p1.ApplyCastle01(0.125f, false, -0.25f);
        p1.ApplyCastle01(0.6f, false, 0.475f);                           // a heal snaps the highlight
        Assert.Equal(("60%", 0.6f), (p1.castlePercentText.Text, HudBarMaterial.Read(p1.castleHealthBar, HudBarMaterial.DamageAmount)));
        // Waiting another second shows that the earlier hit's trail does not resume and pull the
        // highlight away from 0.6.
        _game.Host.RunSeconds(1f);
        Assert.Equal(0.6f, HudBarMaterial.Read(p1.castleHealthBar, HudBarMaterial.DamageAmount));
    }

    /// <summary>
    /// The spacing is 200 / maxHp, so 500 HP gives 0.4. The count includes only dividers strictly
    /// inside the bar: 500 HP has them at 200 and 400, 400 HP only at 200 because the second would
    /// fall on the end, and 150 HP has none.
    /// </summary>
    [Theory]
    [InlineData(500f, 0.4f, 2f)]
    [InlineData(450f, 200f / 450f, 2f)]
    [InlineData(400f, 0.5f, 1f)]
    [InlineData(150f, 200f / 150f, 0f)]
    public void Hero_bar_dividers_fall_every_200_hp(float maxHp, float spacing, float count)
    {
        Vector4 v = HeroHealthBarWorldSpace.DividerVector(true, maxHp, 200f, 5f, 100f);
        // The second component is 5 / 100 = 0.05. Passing false as the first argument yields a
        // zero vector whatever the other values are.
        Assert.Equal((spacing, 0.05f, count, 1f), (v.X, v.Y, v.Z, v.W));
        Assert.Equal(Vector4.Zero, HeroHealthBarWorldSpace.DividerVector(false, maxHp, 200f, 5f, 100f));
    }

    /// <summary>
    /// The number shown is remaining + 1, since the turn being played is counted too: 2 remaining
    /// reads 3. With 0 remaining, words replace the number.
    /// </summary>
    [Theory]
    [InlineData(2, "3", "TURNS LEFT")]
    [InlineData(1, "2", "TURNS LEFT")]
    [InlineData(0, "LAST", "TURN")]
    public void The_turns_left_banner_counts_the_current_turn_and_names_the_last(int remaining, string number, string caption)
    {
        TurnBanner banner = _hud.turnBanner!;
        banner.SceneObject.SetActive(true);
        banner.ShowRemainingTurnsBanner(remaining);
        Assert.True(banner.remainingTurnsBanner!.ActiveSelf);
        Assert.Equal((number, caption), (banner.remainingTurnsText!.Text, banner.turnsLeftText!.Text));
    }

    [Fact]
    public void Three_turns_left_shows_no_turns_left_banner()
    {
        TurnBanner banner = _hud.turnBanner!;
        banner.SceneObject.SetActive(true);
        // 3 is the first value above the range that gets a banner, so this pins the upper limit
        // next to the 2 that still shows one.
        banner.ShowRemainingTurnsBanner(3);
        Assert.False(banner.remainingTurnsBanner!.ActiveSelf);
    }

    [Fact]
    public void The_turn_banner_sweeps_through_in_a_second_and_hides()
    {
        TurnBanner banner = _hud.turnBanner!;
        banner.SceneObject.SetActive(true);
        banner.Init(true);
        Assert.Equal("Your turn", banner.turnText!.Text);
        _game.Host.RunSeconds(0.5f);
        // Halfway through the sweep the banner passes the centre, X = 0; the check at 1.1 seconds
        // then finds it hidden.
        Assert.Equal(0f, banner.bannerToAnimate!.AnchoredPosition.X, 1);
        _game.Host.RunSeconds(0.6f);
        Assert.False(banner.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_reconnecting_dots_cycle_on_real_time_keeping_their_place_also_while_paused()
    {
        _hud.SetWaitingForReconnectionEnabled(true);
        Label label = _hud.ReconnectionGO!.GetComponentInChildren<Label>()!;
        // A time scale of 0 stops scaled time, so any step of the dots from here on must come from
        // real time.
        Time.TimeScale = 0f;
        var seen = new List<string> { label.Text };
        // Starting 0.2 seconds in places every later sample midway between steps of 0.4 seconds:
        // 0.6, 1.0, 1.4 and 1.8. A frame of jitter therefore cannot change which step is seen.
        _game.Host.RunSeconds(0.2f);                                     // sample between the steps
        for (int i = 0; i < 4; i++)
        {
            _game.Host.RunSeconds(0.4f);
            seen.Add(label.Text);
        }
        // Restored because the time scale is static and would otherwise stay at 0 beyond this
        // test.
        Time.TimeScale = 1f;
        string p = "Waiting for your opponent";
        // The dots not yet reached are present but transparent, so the line keeps its width and
        // the words do not shift. The fifth sample equals the first, which shows the cycle
        // wrapping round.
        Assert.Equal([p + "<alpha=#00> . . .", p + " .<alpha=#00> . .", p + " . .<alpha=#00> .", p + " . . .", p + "<alpha=#00> . . ."], seen);
    }

    [Fact]
    public void Wind_tints_from_green_over_yellow_to_red_and_the_arrows_read_the_wind_against_the_aim()
    {
        Color green = new(0f, 1f, 0f), yellow = new(1f, 1f, 0f), red = new(1f, 0f, 0f);
        // Green to yellow fills the lower half of the range, so 0.25 is halfway between those two;
        // above 1 the tint stays red.
        Assert.Equal(Color.Lerp(green, yellow, 0.5f), WindIndicator.WindTint(0.25f, green, yellow, red));
        Assert.Equal(red, WindIndicator.WindTint(1.3f, green, yellow, red));
        // Height is ignored: (0, 3, 5) still points straight along Z and gives 0. A sideways
        // vector gives 90 whatever its length, and a purely vertical one has no heading left,
        // which is reported as NaN.
        Assert.Equal(0f, WindIndicator.RelativeWindAngle(Vector3.UnitZ, new Vector3(0f, 3f, 5f)), 3);
        Assert.Equal(90f, WindIndicator.RelativeWindAngle(Vector3.UnitZ, Quat.Rotate(Quat.LookRotation(Vector3.UnitZ), Vector3.UnitX) * 4f), 3);
        Assert.True(float.IsNaN(WindIndicator.RelativeWindAngle(Vector3.UnitZ, Vector3.UnitY)));
        // The difference takes the short way round: -170 - 170 = -340, which wraps to 20.
        Assert.Equal(20f, WindIndicator.DeltaAngle(170f, -170f), 3);
    }

    /// <summary>
    /// The fraction is (pitch - min) / (max - min), so -12.5 gives 22.5 / 45 = 0.5. A pitch of 40
    /// is clamped to 1, and equal limits give 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(-35f, -35f, 10f, 0f)]
    [InlineData(10f, -35f, 10f, 1f)]
    [InlineData(-12.5f, -35f, 10f, 0.5f)]
    [InlineData(40f, -35f, 10f, 1f)]
    [InlineData(3f, 5f, 5f, 0f)]
    public void The_aim_needle_follows_the_pitch_between_the_cannons_limits(float pitch, float min, float max, float fraction) =>
        Assert.Equal(fraction, WindIndicator.PitchFraction(pitch, min, max), 4);

    [Fact]
    public void A_buff_description_opened_at_the_right_edge_moves_back_on_screen_leaving_the_padding_free()
    {
        Canvas canvas = Canvas.CreateRoot("Popups", 20);
        RectTransform anchor = RectTransform.Create("Icon", canvas.Transform);
        // Puts the icon against the right edge, so a bubble centred on it would run off the screen
        // and has to be moved back.
        UiBuild.Place(anchor, new Vector2(1f, 0.5f), new Vector2(72, 72), new Vector2(-40, 0));
        BuffInfoUI info = SceneObject.Instantiate(Templates.Get(InGameUITemplate.BuffInfoTemplate), canvas.Transform).GetComponent<BuffInfoUI>()!;
        // Layout is forced now so that the icon has its real position when Show places the bubble
        // relative to it.
        Canvas.ForceUpdateCanvases();

        info.Show(anchor);
        _game.Host.RunSeconds(0.4f);   // the bubble's entrance
        Vector3[] corners = info.infoGroup!.GetWorldCorners();
        // The right edge must land on the padding line itself, within half a pixel: the bubble
        // moves only as far as it needs to, and not further inwards.
        Assert.InRange(corners.Max(c => c.X), Screen.Width - info.screenPadding - 0.5f, Screen.Width - info.screenPadding + 0.5f);
        Assert.True(corners.Min(c => c.X) >= info.screenPadding);
        Assert.True(corners.Max(c => c.Y) < anchor.WorldCenter.Y, "the bubble opens below its icon");
        Assert.True(info.IsVisible);
    }

    [Fact]
    public void The_aiming_hint_says_how_to_aim_while_the_pointer_is_up_and_how_to_fire_while_it_is_held()
    {
        var input = new ScriptedInput();
        Input.SetBackend(input);
        new SceneObject("Input").AddComponent<InputHandler>();
        SceneObject hint = _hud.AimingHint!;
        Assert.False(hint.ActiveSelf, "the hint waits for the tutorial");
        AimingHint lines = hint.GetComponent<AimingHint>()!;
        hint.SetActive(true);
        var middle = new Vector2(Screen.Width / 2f, Screen.Height / 2f);

        var shown = new List<(bool Aim, bool Shoot)>();
        // Runs two frames before sampling, so the hint has seen the new pointer state even if it
        // updates ahead of the input handler.
        void Look()
        {
            _game.Frame(2);
            shown.Add((lines.AimText!.ActiveSelf, lines.ShootText!.ActiveSelf));
        }
        Look();
        input.Press(middle);
        Look();
        input.Release(middle);
        Look();

        // Exactly one line is on in each sample, and letting go brings the aiming line back.
        Assert.Equal([(true, false), (false, true), (true, false)], shown);
        Assert.Equal(LocaHelper.GetPhrase("TutorialDragToAim"), lines.AimText!.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_finger_marker_trails_the_finger_with_the_aiming_hint_and_its_tilt_releases_a_held_back_press(bool gated)
    {
        var input = new ScriptedInput();
        Input.SetBackend(input);
        InputHandler handler = new SceneObject("Input").AddComponent<InputHandler>();
        handler.delayInputUntilRotate = gated;
        SceneObject hint = _hud.AimingHint!;
        PointerFollowAndTilt pointer = hint.GetComponent<AimingHint>()!.Pointer!;
        Assert.False(pointer.SceneObject.ActiveInHierarchy, "the marker waits for the hint");
        hint.SetActive(true);
        Assert.True(pointer.SceneObject.ActiveInHierarchy);

        // A point away from the screen's centre, so a marker that simply stayed in the middle
        // would not pass for one that follows the finger.
        var spot = new Vector2(Screen.Width * 0.3f, Screen.Height * 0.4f);
        input.Press(spot);
        _game.Frame();
        // Read one frame after the press, to tell a press that is passed on at once from one held
        // back until the tilt.
        bool downBeforeTilt = handler.isDown;
        var downFrames = new List<float>();
        float tilt = 0f;
        // Forty frames of 1/60 second are about 0.67 seconds, enough for the forward tilt to
        // finish. The largest angle is kept, so an overshoot past 17.5 degrees would also fail the
        // range check.
        for (int i = 0; i < 40; i++)
        {
            _game.Host.RunSeconds(1f / 60f);
            if (handler.isDown) downFrames.Add(i);
            tilt = MathF.Max(tilt, EulerZ(pointer.followTarget!));
        }

        Assert.Equal(PointerFollowAndTilt.TiltState.HeldTilt, pointer.State);
        Assert.InRange(tilt, 16.5f, 17.5f);
        Assert.InRange(pointer.followTarget!.Transform.LocalScale.X, 1.09f, 1.11f);
        Assert.True(pointer.followTarget.ContainsScreenPoint(spot, null), "the marker sits under the finger");
        // Gated: the press reaches the game once, when the forward tilt ends, not when the finger lands.
        Assert.Equal(!gated, downBeforeTilt);
        // isDown holds for a single frame. Ungated, that frame has passed before the loop starts,
        // so none is recorded; gated, it falls inside the loop exactly once.
        if (gated) Assert.Single(downFrames);
        else Assert.Empty(downFrames);

        input.Release(spot);
        _game.Host.RunSeconds(1f);
        Assert.Equal(PointerFollowAndTilt.TiltState.Idle, pointer.State);
        Assert.InRange(EulerZ(pointer.followTarget), -0.5f, 0.5f);
        hint.SetActive(false);
        Assert.False(pointer.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Extracts the rotation about Z in degrees from the quaternion. Atan2 keeps the result between
    /// -180 and 180, so a slight backward tilt reads as -0.5 and not 359.5. For a pure Z turn of 17
    /// degrees the arguments are sin 17 and cos 17, which gives 17 back.
    /// </summary>
    static float EulerZ(RectTransform rect)
    {
        Quaternion q = rect.Transform.LocalRotation;
        return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
    }

    [Fact]
    public void The_cancel_zone_reports_a_held_finger_sliding_over_it_and_off_it_again()
    {
        var input = new ScriptedInput();
        Input.SetBackend(input);
        new SceneObject("Input").AddComponent<InputHandler>();
        _hud.SetShootState(true);
        ReleaseButton zone = _hud.CancelShotButton!.GetComponent<ReleaseButton>()!;
        // All four events write to one list, because the order between them is what the test is
        // about.
        var seen = new List<string>();
        zone.OnHoverEnter.AddListener(() => seen.Add("enter"));
        zone.OnHoverExit.AddListener(() => seen.Add("exit"));
        zone.OnStay.AddListener(() => seen.Add("stay"));
        zone.OnRelease.AddListener(() => seen.Add("release"));
        // The zone's centre is read next and used as a pointer position, so the layout has to be
        // up to date first.
        Canvas.ForceUpdateCanvases();
        Vector3 centre = zone.GetComponent<RectTransform>()!.WorldCenter;
        var over = new Vector2(centre.X, centre.Y);
        var away = new Vector2(Screen.Width / 2f, Screen.Height / 2f);

        // The finger lands away from the zone, so the enter event must come from sliding onto it
        // and not from the press.
        input.Press(away);
        _game.Frame(2);
        input.MoveTo(over);
        // Three frames over the zone leave room for the enter report and at least two stay
        // reports, as counted below.
        _game.Frame(3);
        Assert.True(zone.IsHovered);
        Assert.True(_hud.CheckCanceled(), "a finger held on the zone calls the shot off");
        input.MoveTo(away);
        _game.Frame(2);
        input.Release(away);
        _game.Frame(2);

        // Runs of the same report, in order: once each for entering and leaving, every held frame otherwise.
        List<string> runs = seen.Where((what, i) => i == 0 || seen[i - 1] != what).ToList();
        // The zone reports release while the held finger is outside it, which is why that word
        // comes both before enter and after exit.
        Assert.Equal(["release", "enter", "stay", "exit", "release"], runs);
        Assert.True(seen.Count(s => s == "stay") >= 2);
        Assert.False(_hud.CheckCanceled());
    }

    [Fact]
    public void The_dragon_flight_strip_counts_its_shots_and_the_final_aims_whole_seconds()
    {
        DragonFlightHud flight = _hud.dragonFlightHud!;
        // The strip is reachable through the service port as the very same object, so code that
        // only knows the interface drives this widget.
        Assert.Same(flight, _game.Services.Get<IDragonFlightHud>());
        flight.Show(DragonQueenElement.Frost, 3);
        Assert.True(flight.SceneObject.ActiveSelf);
        Assert.Equal(3, flight.ShotIcons.Count);
        Assert.Equal(flight.frostColor, flight.progressFillImage!.Color);
        Assert.Equal(flight.flightText, flight.controlsText!.Text);

        flight.Render(0.4f, false, DragonQueenElement.Frost, 2, 0f);
        // Two of the three shots are left, so the first two icons are coloured and the last is
        // not: icons go out from the end.
        Assert.Equal([true, true, false], flight.ShotIcons.Select(i => i.coloredImage!.SceneObject.ActiveSelf));
        Assert.Equal(0.4f, flight.progressFill!.AnchorMax.X, 4);
        flight.Render(1f, true, DragonQueenElement.Frost, 2, 2.2f);
        // Seconds are rounded up, so 2.2 reads 3 and the countdown does not show 0 while time
        // remains.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, flight.finalAimTextFormat, 3), flight.controlsText.Text);
        // With no shots left the text says so, even though the final aim still has a second to
        // run.
        flight.Render(1f, true, DragonQueenElement.Frost, 0, 1f);
        Assert.Equal(flight.noShotsText, flight.controlsText.Text);

        // Showing the strip again for one shot must leave a single icon, with none carried over
        // from the earlier three.
        flight.Show(DragonQueenElement.Fire, 1);
        Assert.Single(flight.ShotIcons);
        flight.Hide();
        Assert.False(flight.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_spyglass_sweeping_near_the_edge_of_its_area_never_leaves_it()
    {
        // The area spans -50 to 50 by -25 to 25. A glass 20 wide and high needs its centre 10 away
        // from each edge, so the allowed range is -40 to 40 by -15 to 15.
        var area = new RectF(-50f, -25f, 100f, 50f);
        var size = new Vector2(20f, 20f);
        for (float theta = 0f; theta < MathF.Tau; theta += 0.05f)
        {
            // The sweep's centre (38, 12) lies close to a corner: a reach of 16 would take X to
            // 54, so the limit really comes into play during the full turn.
            Vector2 p = UISearchingForOpponent.SweepPoint(new Vector2(38f, 12f), theta, 16f, 10f, 3f, area, size);
            Assert.InRange(p.X, area.XMin + 10f, area.XMax - 10f);
            Assert.InRange(p.Y, area.YMin + 10f, area.YMax - 10f);
        }
        // Without an area nothing is clamped, and at angle 0 X is the full reach of 16.
        Vector2 free = UISearchingForOpponent.SweepPoint(Vector2.Zero, 0f, 16f, 10f, 3f, null, size);
        Assert.Equal((16f, 1.8f), (free.X, MathF.Round(free.Y, 4)));
    }
}
