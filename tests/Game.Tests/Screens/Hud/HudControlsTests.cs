/*
 * Exercises the in-match HUD's hero panel, spell buttons, ultimate button and activation view on a
 * headless match, checking what is shown and what is triggered. xUnit creates a new instance for
 * each test, so each one gets its own TurnFixture and a HUD built from InGameUITemplate, and
 * Dispose releases the match afterwards. Tests that need heroes first call StartWithThreeHeroes,
 * which returns once side 0 is aiming; the others work on the widgets directly. Time passes only
 * when a test asks for it, through the match's frames, its phase runner or its host's RunSeconds.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Hud.Controls;
using Bastionfray.Game.Tests.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Screens.Hud;

/// <summary>The hero switch, the spell bar, the ultimate element and the activation art on a headless match.</summary>
public sealed class HudControlsTests : IDisposable
{
    readonly TurnFixture _match = new();
    readonly InGameUI _hud;
    /// <summary>
    /// Shared with the Sounds instance that the activation test registers, so the assertions read
    /// the recorded calls without keeping a reference to the fake.
    /// </summary>
    readonly List<(AudioManager.SoundType Sound, float At)> _sounds = new();

    /// <summary>
    /// Records each requested one-shot with the unscaled time of the request, in call order, and
    /// plays nothing. An empty list therefore proves that no sound was asked for.
    /// </summary>
    sealed class Sounds(List<(AudioManager.SoundType, float)> played) : IMatchEffects
    {
        public void PlayOneShot(AudioManager.SoundType sound) => played.Add((sound, Time.UnscaledTime));
    }

    public HudControlsTests()
    {
        _hud = InGameUITemplate.Build();
        // The tag makes this the camera that a main-camera lookup finds. It has to be added here
        // because the HUD template is built without a scene around it.
        SceneObject eye = new("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>().Transform.Position = new Vector3(0f, 6f, -30f);
    }

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Side 0 is a local human with three heroes and side 1 an AI with one, so 0 to 2 are valid
    /// hero indexes for the player and there are always two others to switch to. The assertion
    /// stops a test here if side 0 never reaches Aiming, because the later steps would then prove
    /// nothing.
    /// </summary>
    void StartWithThreeHeroes()
    {
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI, heroes:
        [
            (0, HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0),
            (0, HeroType.FireMage, CastleSlotPosition.MiddleMiddle, 0),
            (0, HeroType.Thor, CastleSlotPosition.RightBack, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0),
        ]);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0), "the player's turn did not begin");
    }

    [Fact]
    public void A_switch_the_turn_refuses_leaves_the_shown_selection_and_the_turn_unchanged()
    {
        StartWithThreeHeroes();
        HeroSelectionPanel panel = _hud.heroSelectionPanel!;
        var swaps = new List<int>();
        // Held in a variable so that the delegate registered here is the one removed at the end;
        // the list then shows which switches were announced, independently of what the panel
        // displays.
        Action<int> onSwap = swaps.Add;
        OWKEventManager.StartIDListening(EventName.SwapHero, onSwap);
        Assert.True(panel.SceneObject.ActiveSelf);
        // Counts active elements rather than the list's length, so a hidden element would not pass
        // as a hero on offer.
        Assert.Equal(3, panel.Elements.Count(e => e.SceneObject.ActiveSelf));
        int before = _match.Turns.CurrentHeroIndex;
        // Next hero with wrap-around: from index 2, (2 + 1) % 3 gives 0, so the result is in range
        // and never equals the current index.
        int other = (before + 1) % 3;

        _match.Turns.SetPhase(Phase.ShotInFlight);                       // the turn takes no switch now
        // Both the index and the two elements' flags are checked, because a highlight that moved
        // before the turn had agreed would leave the panel disagreeing with itself.
        panel.OnElementClicked(other);
        Assert.Equal(before, panel.GetSelectedIndex());
        Assert.True(panel.Elements[before].IsSelected);
        Assert.False(panel.Elements[other].IsSelected);
        Assert.Empty(swaps);

        // Repeating the same click in Aiming shows that the phase caused the refusal and not the
        // index. The single entry in swaps belongs to this accepted click.
        _match.Turns.SetPhase(Phase.Aiming);
        panel.OnElementClicked(other);
        Assert.Equal((other, other), (panel.GetSelectedIndex(), _match.Turns.CurrentHeroIndex));
        Assert.True(panel.Elements[other].IsSelected);
        Assert.Equal([other], swaps);
        OWKEventManager.StopIDListening(EventName.SwapHero, onSwap);
    }

    [Fact]
    public void The_opponents_turn_hides_the_hero_panel_and_a_dead_hero_cannot_be_picked()
    {
        StartWithThreeHeroes();
        HeroSelectionPanel panel = _hud.heroSelectionPanel!;
        int current = _match.Turns.CurrentHeroIndex;
        int dead = (current + 1) % 3;
        _match.Match.Spawner.GetHeroList(0)[dead].KillInstant();
        // Marks the element directly, so the check on picking does not depend on the kill reaching
        // the panel by some other route.
        panel.SetDead(dead, true);
        Assert.True(panel.Elements[dead].IsDead);
        panel.OnElementClicked(dead);
        Assert.Equal(current, panel.GetSelectedIndex());

        // Handing the panel to side 1 must both hide it and empty its element list, so no button
        // of the player's heroes stays behind to be clicked.
        panel.Init(1, 0);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Empty(panel.Elements);
    }

    [Fact]
    public void Every_hero_buttons_level_sits_inside_the_button_beneath_its_portrait()
    {
        StartWithThreeHeroes();
        HeroSelectionElement[] shown = _hud.heroSelectionPanel!.Elements.Where(e => e.SceneObject.ActiveSelf).ToArray();
        // These two checks make sure the loop meets a selected and an unselected button; without
        // them it could pass with only one of the two looks covered.
        Assert.Contains(shown, e => e.IsSelected);
        Assert.Contains(shown, e => !e.IsSelected);
        foreach (HeroSelectionElement element in shown)
        {
            Label level = element.heroLevel!;
            // The three rectangles belong to different transforms, so they are compared in world
            // space. The text check further down can stay in local space because TextBounds and
            // Rect belong to the same label.
            RectF face = WorldRect(element.background!.RectTransform), portrait = WorldRect(element.iconBG!.RectTransform), strip = WorldRect(level.RectTransform);
            Assert.True(Encloses(face, strip), $"the level {strip} leaves the button {face} (selected: {element.IsSelected})");
            Assert.False(strip.Overlaps(portrait), $"the level {strip} covers the portrait {portrait} (selected: {element.IsSelected})");
            Assert.False(string.IsNullOrEmpty(level.Text));
            Assert.True(Encloses(level.RectTransform.Rect, level.TextBounds), $"the text {level.TextBounds} spills out of its strip {level.RectTransform.Rect}");
        }

        // Takes the smallest and largest X and Y of the corners, so the result is the axis-aligned
        // bounding box whatever order the corners come in.
        static RectF WorldRect(RectTransform rt)
        {
            Vector3[] c = rt.GetWorldCorners();
            return RectF.FromMinMax(new Vector2(c.Min(p => p.X), c.Min(p => p.Y)), new Vector2(c.Max(p => p.X), c.Max(p => p.Y)));
        }
        // Each edge has 0.01 of slack so that float rounding in the layout does not count as
        // spilling out: an inner left edge 0.005 beyond the outer one still passes.
        static bool Encloses(RectF outer, RectF inner) =>
            inner.XMin >= outer.XMin - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMin >= outer.YMin - 0.01f && inner.YMax <= outer.YMax + 0.01f;
    }

    [Fact]
    public void A_release_before_a_second_casts_and_a_second_long_hold_opens_the_description_without_casting()
    {
        // Passing true includes inactive children, so the lookup works before the controller and
        // the button are switched on below.
        SpellButton spell = _hud.spellUIController!.GetComponentsInChildren<SpellButton>(true)[0];
        _hud.spellUIController.SceneObject.SetActive(true);
        _match.Match.Frame();
        spell.SceneObject.SetActive(true);
        spell.InitVisuals(new SpellDefinition { id = SpellId.Shield });
        SpellButtonLongPressInfo press = spell.GetComponentInChildren<SpellButtonLongPressInfo>(true)!;
        int casts = 0;
        spell.Clicked += () => casts++;

        press.BeginPress();
        // A hold of 0.9 seconds stays under the one-second threshold, so the release that follows
        // is an ordinary tap and casts once.
        _match.Match.Game.Host.RunSeconds(0.9f);
        press.EndPress();
        spell.button!.Press();
        Assert.Equal(1, casts);
        Assert.False(spell.infoPanel!.IsShown);

        press.BeginPress();
        _match.Match.Game.Host.RunSeconds(1f);
        _match.Match.Frame();
        Assert.True(spell.infoPanel.IsShown);
        Assert.Equal(SpellId.Shield, spell.infoPanel.spellId);
        // EndPress followed by Press is the order a real release produces. The click must be
        // swallowed, which is why the count stays at 1.
        press.EndPress();
        spell.button.Press();                                            // the release of the long press
        Assert.Equal(1, casts);
        // The suppression covers only that one release: after a further frame a plain press casts
        // again and the count goes from 1 to 2.
        _match.Match.Frame();
        spell.button.Press();
        Assert.Equal(2, casts);
    }

    [Fact]
    public void A_right_click_on_a_spell_opens_its_description_at_once_and_casts_nothing_and_the_next_tap_closes_it()
    {
        var input = new ScriptedInput();
        // Replacing the backend before the first frame sends the click through the pointer path
        // and its hit test, instead of calling the button directly.
        Input.SetBackend(input);
        SpellButton spell = _hud.spellUIController!.GetComponentsInChildren<SpellButton>(true)[0];
        _hud.spellUIController.SceneObject.SetActive(true);
        spell.SceneObject.SetActive(true);
        spell.InitVisuals(new SpellDefinition { id = SpellId.Freeze });
        _match.Match.Frame();
        int casts = 0;
        spell.Clicked += () => casts++;
        RectTransform hit = spell.button!.RectTransform;
        RectF r = hit.ScreenRect(hit.EventCamera);
        // The pointer aims at the middle of the button's screen rectangle; with X = 100 and Width
        // = 60 that is 130.
        Vector2 centre = new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

        // Press and release each get a frame of their own, so the UI sees both edges of the click.
        input.Press(centre, MouseButton.Right);
        _match.Match.Frame();
        input.Release(MouseButton.Right);
        _match.Match.Frame();
        Assert.True(spell.infoPanel!.IsShown, "a right click did not open the description");
        Assert.Equal(SpellId.Freeze, spell.infoPanel.spellId);
        Assert.Equal(0, casts);

        input.Press(centre);
        _match.Match.Frame();
        input.Release();
        // Half a second covers the release as well as any closing time of the panel. The closing
        // tap lands on the spell itself, yet must not cast.
        _match.Match.Game.Host.RunSeconds(0.5f);
        Assert.False(spell.infoPanel.IsShown, "the tap after the right click left the description open");
        Assert.Equal(0, casts);
    }

    [Fact]
    public void An_activation_completes_at_2_24_seconds_and_a_damage_ultimate_leaves_the_border()
    {
        // Registered before Play, so a sound requested at the very start would be recorded too.
        _match.Services.Set<IMatchEffects>(new Sounds(_sounds));
        UltimateActivationView view = _hud.ultimateActivationView!;
        float? doneAt = null;
        float start = Time.UnscaledTime;
        // The callback stores the elapsed unscaled time, so doneAt stays null until the activation
        // reports completion.
        view.Play(new UltimateActivationPresentationContext(null, Color.Red, true, false, UltimateType.DMG, false), () => doneAt = Time.UnscaledTime - start);
        Assert.True(view.cornerRoot!.SceneObject.ActiveSelf);
        Assert.Equal(Color.Red, view.topCornerImage!.Color);
        _match.Match.Game.Host.RunSeconds(0.34f);
        Assert.Equal(view.topCornerEndPosition, view.topCornerGroup!.AnchoredPosition);
        // The run so far is 0.34 + 1.84 = 2.18 seconds, just short of 2.24. The next 0.1 takes it
        // to 2.28, past the end.
        _match.Match.Game.Host.RunSeconds(1.84f);
        Assert.Null(doneAt);
        _match.Match.Game.Host.RunSeconds(0.1f);
        // Completion can only be noticed on a frame, so it may come up to one FrameDelta late; the
        // extra thousandth absorbs rounding.
        Assert.InRange(doneAt!.Value, 2.24f - 1e-3f, 2.24f + _match.FrameDelta + 1e-3f);
        Assert.False(view.cornerRoot.SceneObject.ActiveSelf);
        Assert.True(view.IsActiveBorderShown);
        Assert.Empty(_sounds);

        // A support ultimate differs from the damage one: exactly its own effect root lights up
        // and exactly one sound is requested. A null callback is accepted.
        view.Play(new UltimateActivationPresentationContext(null, Color.White, false, true, UltimateType.Buff, false), null);
        Assert.Equal([UltimateType.Buff], view.supportEffectRoots.Where(r => r.root!.SceneObject.ActiveSelf).Select(r => r.type));
        Assert.Equal([AudioManager.SoundType.Ultimate_Buff], _sounds.Select(s => s.Sound));
    }

    [Fact]
    public void A_spells_activation_wears_the_colour_of_its_kind_from_the_matchs_buff_table()
    {
        StartWithThreeHeroes();
        BuffManager buffs = _match.Turns.BuffManager!;
        foreach (SpellStatType kind in (SpellStatType[])[SpellStatType.Heal, SpellStatType.Damage])
        {
            Color expected = buffs.GetBuffColorByType(kind);
            // Ruling out white ensures that the comparison below cannot succeed on an untinted
            // image.
            Assert.NotEqual(Color.White, expected);
            // The spell id stays Heal for both kinds, so a differing colour can only come from the
            // kind that is passed in.
            _hud.PlaySpellActivation(new SpellDefinition { id = SpellId.Heal }, kind);
            Assert.Equal(expected, _hud.ultimateActivationView!.topCornerImage!.Color);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Support_effects_show_only_while_an_activation_plays(bool aloneForASpell)
    {
        UltimateActivationView view = _hud.ultimateActivationView!;
        var shield = new UltimateActivationPresentationContext(null, Color.White, false, true, UltimateType.Shield, aloneForASpell);
        // The effects can start on their own for a spell or as part of a full activation; both
        // routes must show the same root for the same time.
        if (aloneForASpell) view.ScheduleSupportEffects(shield);
        else view.Play(shield, null);
        // Uses ActiveInHierarchy, so a root that is switched on beneath a hidden parent does not
        // count as shown.
        UltimateType[] Shown() => view.supportEffectRoots.Where(r => r.root!.SceneObject.ActiveInHierarchy).Select(r => r.type).ToArray();
        Assert.Equal([UltimateType.Shield], Shown());
        // Samples 0.1 seconds before the stated duration and then 0.1 seconds after it.
        _match.Match.Game.Host.RunSeconds(view.SupportEffectDuration - 0.1f);
        Assert.Equal([UltimateType.Shield], Shown());
        _match.Match.Game.Host.RunSeconds(0.2f);
        Assert.Empty(Shown());
    }

    [Fact]
    public void The_ultimate_bar_reads_empty_for_a_meter_without_a_maximum()
    {
        // With a maximum of 0 the ratio 3 / 0 has no usable value, so the bar must read 0. The
        // second call checks the normal case, 5 / 10 = 0.5.
        _hud.UpdateUltimateSlider(3f, 0f, 3);
        Assert.Equal(0f, _hud.UltimateBarFill!.Value);
        _hud.UpdateUltimateSlider(5f, 10f, 5);
        Assert.Equal((0.5f, "5"), (_hud.UltimateBarFill.Value, _hud.CurrentUltimateResourceText!.Text));
    }

    [Fact]
    public void The_ultimate_button_animates_only_on_turning_ready_and_swallows_the_release_of_a_long_press()
    {
        UltimateButtonView view = _hud.ultimateButtonView!;
        view.UpdateButton(true, 4f, true, HeroType.Cannoneer);           // the first state is applied at once
        Assert.Equal((0, true), (view.UnlockAnimationsPlayed, view.CanActivate));
        view.UpdateButton(true, 4f, true, HeroType.Cannoneer);
        // Only the change from not ready to ready counts. Repeating the ready state above adds
        // nothing, and going false then true adds one, giving a total of 1.
        view.UpdateButton(false, 4f, true, HeroType.Cannoneer);
        view.UpdateButton(true, 4f, true, HeroType.Cannoneer);
        Assert.Equal(1, view.UnlockAnimationsPlayed);
        Assert.Equal("4", view.costText!.Text);

        view.SetInfoHero(null);
        Assert.False(view.TryShowInfoPopup());                             // nothing to describe: the tap still fires
        Assert.False(view.ConsumePressSuppression());
        // The suppression is a one-shot flag: the first consume returns true and clears it, so the
        // next press goes through.
        view.SuppressNextPress();
        Assert.True(view.ConsumePressSuppression());
        Assert.False(view.ConsumePressSuppression());
    }

    [Fact]
    public void An_ultimate_press_outside_the_players_aim_says_nothing_and_one_without_an_ultimate_reads_locked()
    {
        // The switch lives in the world's services, outside this test's own objects, so its value
        // is remembered here and put back in the finally block together with the listener's
        // removal.
        bool ultimates = World.Current.Services.GetOrAdd<UltimateSwitch>().On;
        var texts = new List<string>();
        Action<EventArg[]> onText = args => texts.Add(args[0].valueString);
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, onText);
        try
        {
            World.Current.Services.GetOrAdd<UltimateSwitch>().On = true;
            StartWithThreeHeroes();
            _match.Turns.SetPhase(Phase.ShotInFlight);
            _hud.PressUltimateButton();
            Assert.Empty(texts);

            _match.Turns.SetPhase(Phase.Aiming);
            // In the player's aim the same press does answer, with one text. The expected word is
            // looked up through LocaHelper, so the check follows the loaded language.
            _hud.PressUltimateButton();
            Assert.Equal([LocaHelper.GetSingleWord("locked")], texts);
        }
        finally
        {
            World.Current.Services.GetOrAdd<UltimateSwitch>().On = ultimates;
            OWKEventManager.StopListeningGeneric(EventName.SpawnFloatingUIText, onText);
        }
    }
}
