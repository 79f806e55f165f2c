using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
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
    readonly TurnFixture m_Match = new();
    readonly InGameUI m_Hud;
    readonly List<(AudioManager.SoundType Sound, float At)> m_Sounds = new();

    sealed class Sounds(List<(AudioManager.SoundType, float)> played) : IMatchEffects
    {
        public void PlayOneShot(AudioManager.SoundType sound) => played.Add((sound, Time.UnscaledTime));
    }

    public HudControlsTests()
    {
        m_Hud = InGameUITemplate.Build();
        SceneObject eye = new("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>().Transform.Position = new Vector3(0f, 6f, -30f);
    }

    public void Dispose() => m_Match.Dispose();

    void StartWithThreeHeroes()
    {
        m_Match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI, heroes:
        [
            (0, HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0),
            (0, HeroType.FireMage, CastleSlotPosition.MiddleMiddle, 0),
            (0, HeroType.Thor, CastleSlotPosition.RightBack, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0),
        ]);
        Assert.True(m_Match.RunUntilPhase(Phase.Aiming, 0), "the player's turn did not begin");
    }

    [Fact]
    public void A_switch_the_turn_refuses_leaves_the_shown_selection_and_the_turn_unchanged()
    {
        StartWithThreeHeroes();
        HeroSelectionPanel panel = m_Hud.heroSelectionPanel!;
        var swaps = new List<int>();
        Action<int> onSwap = swaps.Add;
        OWKEventManager.StartIDListening(EventName.SwapHero, onSwap);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(3, panel.Elements.Count(e => e.SceneObject.ActiveSelf));
        int before = m_Match.Turns.CurrentHeroIndex;
        int other = (before + 1) % 3;

        m_Match.Turns.SetPhase(Phase.ShotInFlight);                       // the turn takes no switch now
        panel.OnElementClicked(other);
        Assert.Equal(before, panel.GetSelectedIndex());
        Assert.True(panel.Elements[before].IsSelected);
        Assert.False(panel.Elements[other].IsSelected);
        Assert.Empty(swaps);

        m_Match.Turns.SetPhase(Phase.Aiming);
        panel.OnElementClicked(other);
        Assert.Equal((other, other), (panel.GetSelectedIndex(), m_Match.Turns.CurrentHeroIndex));
        Assert.True(panel.Elements[other].IsSelected);
        Assert.Equal([other], swaps);
        OWKEventManager.StopIDListening(EventName.SwapHero, onSwap);
    }

    [Fact]
    public void The_opponents_turn_hides_the_hero_panel_and_a_dead_hero_cannot_be_picked()
    {
        StartWithThreeHeroes();
        HeroSelectionPanel panel = m_Hud.heroSelectionPanel!;
        int current = m_Match.Turns.CurrentHeroIndex;
        int dead = (current + 1) % 3;
        m_Match.Match.Spawner.GetHeroList(0)[dead].KillInstant();
        panel.SetDead(dead, true);
        Assert.True(panel.Elements[dead].IsDead);
        panel.OnElementClicked(dead);
        Assert.Equal(current, panel.GetSelectedIndex());

        panel.Init(1, 0);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Empty(panel.Elements);
    }

    [Fact]
    public void Every_hero_buttons_level_sits_inside_the_button_beneath_its_portrait()
    {
        StartWithThreeHeroes();
        HeroSelectionElement[] shown = m_Hud.heroSelectionPanel!.Elements.Where(e => e.SceneObject.ActiveSelf).ToArray();
        Assert.Contains(shown, e => e.IsSelected);
        Assert.Contains(shown, e => !e.IsSelected);
        foreach (HeroSelectionElement element in shown)
        {
            Label level = element.heroLevel!;
            RectF face = WorldRect(element.background!.RectTransform), portrait = WorldRect(element.iconBG!.RectTransform), strip = WorldRect(level.RectTransform);
            Assert.True(Encloses(face, strip), $"the level {strip} leaves the button {face} (selected: {element.IsSelected})");
            Assert.False(strip.Overlaps(portrait), $"the level {strip} covers the portrait {portrait} (selected: {element.IsSelected})");
            Assert.False(string.IsNullOrEmpty(level.Text));
            Assert.True(Encloses(level.RectTransform.Rect, level.TextBounds), $"the text {level.TextBounds} spills out of its strip {level.RectTransform.Rect}");
        }

        static RectF WorldRect(RectTransform rt)
        {
            Vector3[] c = rt.GetWorldCorners();
            return RectF.FromMinMax(new Vector2(c.Min(p => p.X), c.Min(p => p.Y)), new Vector2(c.Max(p => p.X), c.Max(p => p.Y)));
        }
        static bool Encloses(RectF outer, RectF inner) =>
            inner.XMin >= outer.XMin - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMin >= outer.YMin - 0.01f && inner.YMax <= outer.YMax + 0.01f;
    }

    [Fact]
    public void A_release_before_a_second_casts_and_a_second_long_hold_opens_the_description_without_casting()
    {
        SpellButton spell = m_Hud.spellUIController!.GetComponentsInChildren<SpellButton>(true)[0];
        m_Hud.spellUIController.SceneObject.SetActive(true);
        m_Match.Match.Frame();
        spell.SceneObject.SetActive(true);
        spell.InitVisuals(new SpellDefinition { id = SpellId.Shield });
        SpellButtonLongPressInfo press = spell.GetComponentInChildren<SpellButtonLongPressInfo>(true)!;
        int casts = 0;
        spell.Clicked += () => casts++;

        press.BeginPress();
        m_Match.Match.Game.Host.RunSeconds(0.9f);
        press.EndPress();
        spell.button!.Press();
        Assert.Equal(1, casts);
        Assert.False(spell.infoPanel!.IsShown);

        press.BeginPress();
        m_Match.Match.Game.Host.RunSeconds(1f);
        m_Match.Match.Frame();
        Assert.True(spell.infoPanel.IsShown);
        Assert.Equal(SpellId.Shield, spell.infoPanel.spellId);
        press.EndPress();
        spell.button.Press();                                            // the release of the long press
        Assert.Equal(1, casts);
        m_Match.Match.Frame();
        spell.button.Press();
        Assert.Equal(2, casts);
    }

    [Fact]
    public void An_activation_completes_at_2_24_seconds_and_a_damage_ultimate_leaves_the_border()
    {
        m_Match.Services.Set<IMatchEffects>(new Sounds(m_Sounds));
        UltimateActivationView view = m_Hud.ultimateActivationView!;
        float? doneAt = null;
        float start = Time.UnscaledTime;
        view.Play(new UltimateActivationPresentationContext(null, Color.Red, true, false, UltimateType.DMG, false), () => doneAt = Time.UnscaledTime - start);
        Assert.True(view.cornerRoot!.SceneObject.ActiveSelf);
        Assert.Equal(Color.Red, view.topCornerImage!.Color);
        m_Match.Match.Game.Host.RunSeconds(0.34f);
        Assert.Equal(view.topCornerEndPosition, view.topCornerGroup!.AnchoredPosition);
        m_Match.Match.Game.Host.RunSeconds(1.84f);
        Assert.Null(doneAt);
        m_Match.Match.Game.Host.RunSeconds(0.1f);
        Assert.InRange(doneAt!.Value, 2.24f - 1e-3f, 2.24f + m_Match.FrameDelta + 1e-3f);
        Assert.False(view.cornerRoot.SceneObject.ActiveSelf);
        Assert.True(view.IsActiveBorderShown);
        Assert.Empty(m_Sounds);

        view.Play(new UltimateActivationPresentationContext(null, Color.White, false, true, UltimateType.Buff, false), null);
        Assert.Equal([UltimateType.Buff], view.supportEffectRoots.Where(r => r.root!.SceneObject.ActiveSelf).Select(r => r.type));
        Assert.Equal([AudioManager.SoundType.Ultimate_Buff], m_Sounds.Select(s => s.Sound));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Support_effects_show_only_while_an_activation_plays(bool aloneForASpell)
    {
        UltimateActivationView view = m_Hud.ultimateActivationView!;
        var shield = new UltimateActivationPresentationContext(null, Color.White, false, true, UltimateType.Shield, aloneForASpell);
        if (aloneForASpell) view.ScheduleSupportEffects(shield);
        else view.Play(shield, null);
        UltimateType[] Shown() => view.supportEffectRoots.Where(r => r.root!.SceneObject.ActiveInHierarchy).Select(r => r.type).ToArray();
        Assert.Equal([UltimateType.Shield], Shown());
        m_Match.Match.Game.Host.RunSeconds(view.SupportEffectDuration - 0.1f);
        Assert.Equal([UltimateType.Shield], Shown());
        m_Match.Match.Game.Host.RunSeconds(0.2f);
        Assert.Empty(Shown());
    }

    [Fact]
    public void The_ultimate_bar_reads_empty_for_a_meter_without_a_maximum()
    {
        m_Hud.UpdateUltimateSlider(3f, 0f, 3);
        Assert.Equal(0f, m_Hud.UltimateBarFill!.Value);
        m_Hud.UpdateUltimateSlider(5f, 10f, 5);
        Assert.Equal((0.5f, "5"), (m_Hud.UltimateBarFill.Value, m_Hud.CurrentUltimateResourceText!.Text));
    }

    [Fact]
    public void The_ultimate_button_animates_only_on_turning_ready_and_swallows_the_release_of_a_long_press()
    {
        UltimateButtonView view = m_Hud.ultimateButtonView!;
        view.UpdateButton(true, 4f, true, HeroType.Cannoneer);           // the first state is applied at once
        Assert.Equal((0, true), (view.UnlockAnimationsPlayed, view.CanActivate));
        view.UpdateButton(true, 4f, true, HeroType.Cannoneer);
        view.UpdateButton(false, 4f, true, HeroType.Cannoneer);
        view.UpdateButton(true, 4f, true, HeroType.Cannoneer);
        Assert.Equal(1, view.UnlockAnimationsPlayed);
        Assert.Equal("4", view.costText!.Text);

        view.SetInfoHero(null);
        Assert.False(view.TryShowInfoPopup());                             // nothing to describe: the tap still fires
        Assert.False(view.ConsumePressSuppression());
        view.SuppressNextPress();
        Assert.True(view.ConsumePressSuppression());
        Assert.False(view.ConsumePressSuppression());
    }

    [Fact]
    public void An_ultimate_press_outside_the_players_aim_says_nothing_and_one_without_an_ultimate_reads_locked()
    {
        bool ultimates = World.Current.Services.GetOrAdd<UltimateSwitch>().On;
        var texts = new List<string>();
        Action<EventArg[]> onText = args => texts.Add(args[0].valueString);
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, onText);
        try
        {
            World.Current.Services.GetOrAdd<UltimateSwitch>().On = true;
            StartWithThreeHeroes();
            m_Match.Turns.SetPhase(Phase.ShotInFlight);
            m_Hud.PressUltimateButton();
            Assert.Empty(texts);

            m_Match.Turns.SetPhase(Phase.Aiming);
            m_Hud.PressUltimateButton();
            Assert.Equal([LocaHelper.GetSingleWord("locked")], texts);
        }
        finally
        {
            World.Current.Services.GetOrAdd<UltimateSwitch>().On = ultimates;
            OWKEventManager.StopListeningGeneric(EventName.SpawnFloatingUIText, onText);
        }
    }
}
