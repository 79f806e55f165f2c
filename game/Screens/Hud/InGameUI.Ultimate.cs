/*
 * Drives the hero panel, the spell bar, the ultimate button and the activation art from the
 * match's state. Turn and phase hooks decide what is visible, the match pushes resource and button
 * updates in, and presses go to the turn manager, whose answer leads to either the activation art
 * or a floating message. Methods that use the ultimate views call EnsureUltimateViews first, which
 * finds and initializes them when needed. Requests to show the ultimate element pass through
 * SetUltimateElementVisible, which also requires ultimates to be unlocked.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Screens.Hud.Controls;
using Bastionfray.Game.Screens.Tutorial;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud;

// The hero switch panel, the spell bar, the ultimate element and the activation art on the match screen.
public sealed partial class InGameUI
{
    public HeroSelectionPanel? heroSelectionPanel;
    public Slider? UltimateBarFill;
    public Label? CurrentUltimateResourceText;
    public RectTransform? ultimateParticleStart, ultimateParticleEnd;
    public UltimateButtonView? ultimateButtonView;
    public UltimateActivationView? ultimateActivationView;
    public SpellUIController? spellUIController;

    /// <summary>
    /// Covers both ultimate views; finding a different instance of either clears it, and both are
    /// then initialized again.
    /// </summary>
    [NoClone] bool _ultimateViewsInitialized;
    /// <summary>
    /// Kept in a field so that StopListening receives the same delegate that StartListening was
    /// given, and created once across repeated enabling.
    /// </summary>
    [NoClone] Action? _onShotFired;

    TutorialManager? Tutorial => _tutorialManager.Value;

    /// <summary>Without a tutorial manager ultimates follow the mode's switch and spells are open.</summary>
    bool IsUltiUnlocked => Tutorial is { } tutorial ? tutorial.IsUltiUnlocked : _ultimateSwitch.Value?.On == true;

    bool IsSpellUnlocked => Tutorial is not { } tutorial || tutorial.IsSpellUnlocked;

    /// <summary>
    /// False while there is no turn manager, so nothing counts as local before the match exists.
    /// </summary>
    bool IsLocalTeam(int team) => Turns is { } turns && team == turns.localTeamIndex;

    // ---- lifecycle hooks of the panel ----------------------------------------------------------

    void EnableControls()
    {
        EnsureUltimateViews();
        _onShotFired ??= OnShotFiredForControls;
        OWKEventManager.StartListening(EventName.ShotFired, _onShotFired);
    }

    void DisableControls()
    {
        // The delegate is null if the controls were never enabled, and then there is nothing to
        // unregister.
        if (_onShotFired is not null) OWKEventManager.StopListening(EventName.ShotFired, _onShotFired);
        EnsureUltimateViews();
        if (ultimateButtonView is { } button)
        {
            // Tweens are stopped before the resets, so a running animation cannot write over the
            // restored state.
            button.KillTweens();
            button.ResetActivationFeedback(false);
            button.SetActiveEffects(false);
        }
        ultimateActivationView?.ResetView(false);
        SetUltimateElementVisible(false, true);
        DisableUIEmote();
        enableEmoteUI(false);
    }

    void OnShotFiredForControls()
    {
        if (heroSelectionPanel is { } panel && panel.SceneObject.ActiveInHierarchy) panel.HideForAction();
    }

    void TurnStartedForControls(int teamIdx)
    {
        enableEmoteUI(false);
        EnsureUltimateViews();
        RefreshUltimateCounter();
        ultimateButtonView?.SetActiveEffects(false);
        ultimateActivationView?.HideActiveBorder(true);
        heroSelectionPanel?.ShowHeroElementsForSelection(true);
        // Brings the button back after an ultimate hid it in an earlier turn. If ultimates are
        // locked, the next call still keeps the whole element hidden.
        ultimateButtonView?.buttonGO?.SetActive(true);
        RefreshUltimateElementVisibility(teamIdx, TurnManager.Phase.Aiming, true);
        // The visibility call above assumes the aiming phase, but the hero panel checks the actual
        // one and opens for the local team alone.
        if (IsLocalTeam(teamIdx) && Turns?.CurrentPhase == TurnManager.Phase.Aiming) heroSelectionPanel?.ShowForSelection(false);
    }

    void TurnChangedForControls(int team, int hero, TurnManager.Phase phase)
    {
        CloseEmotePickerOnTurnChange(team, phase);
        EnsureUltimateViews();
        // When the local team leaves aiming, the element and border go with their animation. In
        // the other cases the element switches instantly, and it also shows while the opponent
        // aims.
        if (Turns is not null && phase != TurnManager.Phase.Aiming && IsLocalTeam(team))
        {
            ultimateButtonView?.SetActiveEffects(false);
            heroSelectionPanel?.HideForAction();
            SetUltimateElementVisible(false, false);
            ultimateActivationView?.HideActiveBorder(false);
        }
        else
        {
            RefreshUltimateElementVisibility(team, phase, true);
            if (phase != TurnManager.Phase.Aiming) ultimateActivationView?.HideActiveBorder(false);
        }
        // All four conditions must hold, so the bar disappears as soon as the phase or team
        // changes.
        spellUIController?.SceneObject.SetActive(Turns is not null && phase == TurnManager.Phase.Aiming && IsLocalTeam(team) && IsSpellUnlocked);
    }

    /// <summary>The counter refresh's part for the ultimate: the hero column makes room for the button while ultimates are open.</summary>
    void RefreshUltimateCounter()
    {
        VerticalLayout? layout = heroSelectionPanel?.verticalLayoutGroup;
        if (IsUltiUnlocked)
        {
            // The with expression copies the padding and replaces two sides; assigning the copy
            // back is what changes the layout.
            if (layout is not null) layout.Padding = layout.Padding with { Bottom = 280, Right = 90 };
            ultimateButtonView?.buttonGO?.SetActive(true);
            ultimateButtonView?.ResetActivationFeedback(false);
            ultimateActivationView?.ResetView(false);
            RefreshUltimateElementVisibility(true);
        }
        else
        {
            if (layout is not null) layout.Padding = layout.Padding with { Bottom = 50, Right = 50 };
            ultimateButtonView?.buttonGO?.SetActive(false);
        }
    }

    // ---- views ---------------------------------------------------------------------------------

    void EnsureUltimateViews()
    {
        // Searches inactive children as well, since the ultimate element is built hidden.
        UltimateActivationView? activation = SceneObject.GetComponentInChildren<UltimateActivationView>(true);
        UltimateButtonView? button = SceneObject.GetComponentInChildren<UltimateButtonView>(true);
        if (activation is not null && !ReferenceEquals(activation, ultimateActivationView))
        {
            ultimateActivationView = activation;
            _ultimateViewsInitialized = false;
        }
        if (button is not null && !ReferenceEquals(button, ultimateButtonView))
        {
            ultimateButtonView = button;
            _ultimateViewsInitialized = false;
        }
        if (_ultimateViewsInitialized) return;
        ultimateActivationView?.Initialize();
        ultimateButtonView?.Initialize(null, null);
        _ultimateViewsInitialized = true;
    }

    /// <summary>
    /// Hiding works regardless of the unlock; showing needs both the request and the unlock.
    /// </summary>
    void SetUltimateElementVisible(bool visible, bool instant) => ultimateButtonView?.SetVisible(visible && IsUltiUnlocked, instant);

    bool ShouldShowUltimateElementForCurrentTurn() => IsUltiUnlocked && Turns is { CurrentPhase: TurnManager.Phase.Aiming };

    /// <summary>
    /// Returns the decision so that a caller such as UpdateUltimateButton can use it without
    /// evaluating it again.
    /// </summary>
    bool RefreshUltimateElementVisibility(bool instant)
    {
        bool show = ShouldShowUltimateElementForCurrentTurn();
        SetUltimateElementVisible(show, instant);
        return show;
    }

    void RefreshUltimateElementVisibility(int team, TurnManager.Phase phase, bool instant) =>
        SetUltimateElementVisible(Turns is not null && phase == TurnManager.Phase.Aiming, instant);

    // ---- the match's calls -------------------------------------------------------------------

    public void InitHeroSelection(int team, int hero) => heroSelectionPanel?.Init(team, hero);

    public void SetHeroDead(int team, int heroIndex, bool dead)
    {
        // Deaths on the other team are ignored here.
        if (Turns is { } turns && team == turns.localTeamIndex) heroSelectionPanel?.SetDead(heroIndex, dead);
    }

    public void ForceResetCurrentSelection() => heroSelectionPanel?.ForceResetCurrentSelection();

    public void SetTutorialState(bool state) => heroSelectionPanel?.SetTutorialState(state);

    /// <summary>The tutorial's switch to a living hero of <paramref name="heroType"/> in the aiming phase.</summary>
    public bool ForceSwitchHero(HeroType heroType)
    {
        // The panel gets the first try. If it is absent or refuses, the loop below asks the turn
        // manager directly.
        if (heroSelectionPanel is { } panel && panel.ForceSelect(heroType)) return true;
        if (Turns is not { } turns || _spawner is not { } spawner) return false;
        List<HeroContainer> heroes = spawner.GetHeroList(turns.CurrentTeamIndex) ?? [];
        for (int index = 0; index < heroes.Count; index++)
        {
            // A null entry or another hero type is skipped before the turn manager is asked, so a
            // selection is attempted for matching heroes only. If it refuses one, the search goes
            // on to the next match.
            if (heroes[index]?.HeroType != heroType || !turns.ForceSelectHeroForTutorial(index)) continue;
            // With a panel, its display is brought in line with the new hero directly; without
            // one, the SwapHero event carries the index.
            if (heroSelectionPanel is { } shown)
            {
                shown.Init(turns.CurrentTeamIndex, index);
                shown.SetCurrentHero(index);
            }
            else OWKEventManager.TriggerEventWithID(EventName.SwapHero, index);
            return true;
        }
        return false;
    }

    public void UpdateUltimateSlider(float resource, float maxResource, int textValue)
    {
        EnsureUltimateViews();
        RefreshUltimateElementVisibility(true);
        // A resource of 30 out of 120 fills a quarter of the bar. A maximum of zero or less gives
        // an empty bar and avoids the division.
        if (UltimateBarFill is not null) UltimateBarFill.Value = maxResource > 0f ? resource / maxResource : 0f;
        if (CurrentUltimateResourceText is not null) CurrentUltimateResourceText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", textValue);
    }

    public void UpdateUltimateButton(bool active, float cost, bool unlocked, HeroType heroType)
    {
        // Tests the mode's switch itself and not IsUltiUnlocked, so a tutorial's unlock does not
        // get past a switch that is off or missing.
        if (_ultimateSwitch.Value?.On != true) return;
        EnsureUltimateViews();
        bool visible = RefreshUltimateElementVisibility(true);
        TurnManager? turns = Turns;
        if (ultimateButtonView is { } button)
        {
            button.SetInfoHero(turns?.GetHeroContainer(turns.CurrentTeamIndex, turns.CurrentHeroIndex));
            button.UpdateButton(active && visible, cost, unlocked, heroType);
            // The element may be visible during the opponent's aiming, but it accepts input only
            // on the local team's turn.
            button.SetInputEnabled(turns is not null && turns.CurrentTeamIndex == turns.localTeamIndex);
        }
        heroSelectionPanel?.RefreshVisuals();
    }

    public void PressUltimateButton()
    {
        EnsureUltimateViews();
        // Comes first so that a suppressed press ends here, without activating anything or showing
        // a message.
        if (ultimateButtonView is { } view && view.ConsumePressSuppression()) return;
        if (Turns is not { } turns || !ShouldShowUltimateElementForCurrentTurn() || turns.CurrentTeamIndex != turns.localTeamIndex) return;
        HeroContainer? hero = turns.GetCurrentHeroContainer();
        // A missing ultimate, missing stats and an unavailable ultimate all count as locked, and
        // the turn manager is not asked.
        if (hero?.Ultimate is not { } ultimate || hero.CurrentStats.Ultimate is not { } stats || !hero.UltimateAvailable)
        {
            SpawnFloatingText(LocaHelper.GetSingleWord("locked"));
            return;
        }
        // A true result means the ultimate was accepted; only then is the art played. On false,
        // the code below picks the message for the player.
        if (turns.OnUltimateKeyPressed())
        {
            // If the ultimate ties the turn to this hero, the switch buttons and the ultimate
            // button are removed. TurnStartedForControls restores them.
            if (turns.IsHeroLockedByUltimate)
            {
                heroSelectionPanel?.HideHeroElementsForAction();
                ultimateButtonView?.buttonGO?.SetActive(false);
            }
            UltimateActivationPresentationContext context = CreateUltimateActivationPresentationContext();
            ultimateButtonView?.PlayActivationFeedback(null);
            ultimateActivationView?.Play(context, () => ultimateButtonView?.ResetActivationFeedback(false));
            return;
        }
        string message;
        // The order sets which reason wins when several apply: frozen first, then already used.
        // The mana cost is what remains, not a check of its own.
        if (turns.GetHeroSlotState(hero.HeroType, hero.m_teamIndex).HasFlag(SlotEffect.Freezed)) message = LocaHelper.GetPhrase("HeroFrozen");
        else if (ultimate.UsedThisTurn) message = LocaHelper.GetPhrase("UltimateAlreadyUsed");
        else message = LocaHelper.GetPhrase("RequiresXMana", string.Format(CultureInfo.InvariantCulture, "<color=#852BFF>{0}</color>", stats.Cost));
        SpawnFloatingText(message);
    }

    static void SpawnFloatingText(string text) =>
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = text }]);

    // The turn manager owns the match's buffs and their colour tables.
    BuffManager? Buffs => Turns?.BuffManager;

    UltimateActivationPresentationContext CreateUltimateActivationPresentationContext()
    {
        // These defaults stand when there is no turn manager or current hero: no image, white
        // accent, no border and no support ring.
        Sprite? image = null;
        Color accent = Color.White;
        bool border = false, support = false;
        UltimateType type = UltimateType.DMG;
        if (Turns is { } turns && turns.GetCurrentHeroContainer() is { } hero)
        {
            image = _itemFactory.Value?.GetHeroSet(hero.HeroType)?.HeroSprite;
            if (hero.Ultimate is { } ultimate)
            {
                type = ultimate.UltimateType;
                if (Buffs is { } buffs) accent = buffs.GetBuffColorByType(type);
                // Border and support exclude each other: damage gets the lasting border, and only
                // in the aiming phase with ultimates unlocked, while the other types get a support
                // ring.
                border = type == UltimateType.DMG && ShouldShowUltimateElementForCurrentTurn();
                support = type != UltimateType.DMG;
            }
        }
        return new UltimateActivationPresentationContext(image, accent, border, support, type, false);
    }

    public void ShowAIUltimateEffects()
    {
        EnsureUltimateViews();
        if (Turns is null) return;
        // Uses the same art as a player's press but skips the button's activation feedback; the
        // callback still resets the button afterwards.
        ultimateActivationView?.Play(CreateUltimateActivationPresentationContext(), () => ultimateButtonView?.ResetActivationFeedback(false));
    }

    public void PlaySpellActivation(SpellDefinition spell, SpellStatType statType)
    {
        EnsureUltimateViews();
        // The colour comes from the spell's stat type here, while ultimates look theirs up by
        // ultimate type.
        Color accent = Turns is not null && Buffs is { } buffs ? buffs.GetBuffColorByType(statType) : Color.White;
        (UltimateType type, bool support) = statType switch
        {
            SpellStatType.Heal => (UltimateType.Heal, true),
            SpellStatType.Shield => (UltimateType.Shield, true),
            _ => spell is { isBuff: true } ? (UltimateType.Buff, true) : (UltimateType.DMG, false),
        };
        // The border is off for every spell, and the last argument is true for spells and false
        // for ultimates. A null spell is tolerated and gives no icon.
        var context = new UltimateActivationPresentationContext(spell?.icon, accent, false, support, type, true);
        ultimateActivationView?.Play(context, () => ultimateButtonView?.ResetActivationFeedback(false));
    }

    public bool PlaySpellSupportEffect(SpellId spellId, SpellDefinition? spellDefinition)
    {
        EnsureUltimateViews();
        // A definition that is missing or belongs to another spell is replaced by the catalogue's
        // entry for the id, so the id decides.
        if (spellDefinition is null || spellDefinition.id != spellId) spellDefinition = _battleCatalogue.Value?.GetSpellDefinition(spellId);
        if (ultimateActivationView is null || spellDefinition is null) return false;
        bool shield = spellDefinition.spellStatType == SpellStatType.Shield, heal = spellDefinition.spellStatType == SpellStatType.Heal;
        // A spell that is neither shield, heal nor buff has no support ring, and false tells the
        // caller that nothing was scheduled.
        if (!shield && !heal && !spellDefinition.isBuff) return false;
        // Shield and heal win over the buff flag, so a shield spell marked as a buff still shows
        // the shield ring.
        UltimateType type = shield ? UltimateType.Shield : heal ? UltimateType.Heal : UltimateType.Buff;
        ultimateActivationView.ScheduleSupportEffects(new UltimateActivationPresentationContext(spellDefinition.icon, Color.White, false, true, type, true));
        return true;
    }

    public void SpawnUltimateResourceParticles(int amount)
    {
        if (ultimateParticleStart is not { } start || _customParticle.Value is not { } particles) return;
        // The centre is worked out from size, pivot and matrix, so it stays right even if the
        // start point's pivot changes. It is then projected to the screen, where the particle
        // system expects its origin.
        Vector3 centre = OWKUtils.GetWorldCenter(new Vector2(start.Rect.Width, start.Rect.Height), start.Pivot, start.Transform.LocalToWorldMatrix);
        Vector2 screen = RectTransform.WorldToScreenPoint(_cameraBehavior.Value?.UICamera, centre);
        particles.SpawnFromScreenRandomSpreadToTarget(3, screen, ultimateParticleEnd, amount, 1f, true, 0.8f);
    }

    public void EnableUltimateUI()
    {
        RefreshUltimateCounter();
        // Needed for the locked case: RefreshUltimateCounter then adjusts only the layout and the
        // button, and this call hides the element.
        RefreshUltimateElementVisibility(true);
    }
}
