using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Collection;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>
/// The menu tutorials' common step: lock to the main menu's objects of one entry, point the hand at
/// them, raise them above the dark overlay and wait for the event that proves the touch. A step whose
/// objects are hidden, or whose page is already in view, can never be proved: it completes at once
/// and gives the input back.
/// </summary>
public abstract class MenuTutorialSequence : TutorialSequence
{
    [Needs] readonly ServiceRef<CustomParticle> _customParticle = default;
    [Needs] readonly ServiceRef<TutorialGrants> _tutorialGrants = default;
    [Needs] readonly ServiceRef<CollectionUnlocks> _unlocks = default;
    [Needs] readonly WorldState<NoticeGains> _noticeGains = default;

    /// <summary>Announces what <paramref name="given"/> holds with the gifts' phrase; each counter waits for it.</summary>
    protected void AnnounceGift(GrantNotice given) => given.Announce(_noticeGains.Value, GiftPhrase);

    /// <summary>What the tutorials give and unlock; they only announce it.</summary>
    protected TutorialGrants Grants => _tutorialGrants.Required;

    protected CollectionUnlocks Unlocks => _unlocks.Required;

    /// <summary>The step whose touch opens the page the later steps point into (0 when they need none), and the last step.</summary>
    protected virtual (int Page, int Last) ResumeSteps => (0, 0);

    // A start shows the menu's first page: a resume past the step that opens the sequence's page goes back to that
    // step, so the steps after it find their buttons in view and show their hand.
    public override int ResumeEntry(int savedStep)
    {
        (int page, int last) = ResumeSteps;
        return page > 0 && savedStep >= page && savedStep < last ? page - 1 : savedStep;
    }

    /// <summary>The main menu's lock entries.</summary>
    public const int BattleButton = 0, HeroButton = 1, HeroUpgradeButton = 2, CastleButton = 3, CastleBuildButton = 4, SpellsTab = 6, SpellEquip = 7;

    protected IEnumerator step1_WaitForReward(int stepId)
    {
        if (!BeginStep(stepId)) yield break;
        yield return new WaitForSeconds(0.1f);
        completeStep(stepId);
        Log.Info("step 1 done");
    }

    /// <summary>The phrase the tutorials' gifts are announced with.</summary>
    public const string GiftPhrase = "TutorialGiftX";

    /// <summary>Gives the coins and build materials that <paramref name="cost"/> asks beyond what the
    /// player holds, so the touch the hand points at can be paid, and says so.</summary>
    protected void TopUpToCover(RessourceInfo? cost)
    {
        if (cost is null) return;
        var given = new GrantNotice();
        TopUp(InventoryItemType.Coins, cost.GoldValue, given);
        TopUp(InventoryItemType.BuildMaterials, cost.MaterialValue, given);
        AnnounceGift(given);
    }

    /// <summary>Gives what the player lacks of <paramref name="needed"/>, at least <paramref name="amount"/>,
    /// and adds its words to <paramref name="given"/>.</summary>
    protected void TopUp(InventoryItemType item, int needed, GrantNotice given, int amount = 0) =>
        ShowGift(item, Grants.TopUp(item, needed, amount), given);

    /// <summary>Adds a gift to <paramref name="given"/>; once the notice shows, it flies into its counter, which
    /// counts it in on arrival; nothing for none.</summary>
    protected void ShowGift(InventoryItemType item, int amount, GrantNotice given)
    {
        if (amount <= 0) return;
        (Action? fly, float lands) = GrantNotice.CounterFlight(_customParticle.Value, item);
        given.Add(item, amount, fly, lands);
    }

    /// <summary>Something stands in front of the main menu (a login card, a reward screen, an offer): the
    /// player answers it before a step can be shown.</summary>
    protected bool MenuCovered => Screens is { IsMenuCovered: true };

    /// <summary>Shows a step with <paramref name="show"/> (lock, hand, highlight; or completes it when its touch
    /// cannot happen) and waits until it is complete or <paramref name="done"/> holds. While another panel
    /// is in front of the menu the step gives the input back and takes its hand and highlight away, so that
    /// panel's buttons answer; once the menu is in front again the step is shown anew.</summary>
    protected IEnumerator GuideStep(int stepId, Action show, float lockFirst = 0f, Func<bool>? done = null)
    {
        try
        {
            while (WaitsFor(stepId))
            {
                if (MenuCovered)
                {
                    ClearHints();
                    while (MenuCovered && WaitsFor(stepId)) yield return null;
                    continue;
                }
                if (lockFirst > 0f)
                {
                    Screens?.SetLockState(-2);
                    yield return new WaitForSeconds(lockFirst);
                    if (MenuCovered || !WaitsFor(stepId)) continue;
                }
                show();
                while (WaitsFor(stepId) && !MenuCovered)
                {
                    if (done?.Invoke() == true)
                    {
                        completeStep(stepId);
                        break;
                    }
                    yield return null;
                }
            }
        }
        finally
        {
            ClearHints();
        }
    }

    /// <param name="page">The menu page the touch opens; the step is done when it is in view already.</param>
    /// <param name="opens">Whether the touch can open its page now; a button that cannot is no target.</param>
    protected IEnumerator PressStep(int stepId, int entry, HandPosition hand, EventName completeOn, int page = -1,
        bool withoutCutout = false, float lockFirst = 0f, bool idEvent = false, Func<bool>? opens = null)
    {
        if (!BeginStep(stepId)) yield break;
        bool listening = false, pressed = true;
        void Complete() => completeStep(stepId);
        void CompleteWithId(int _) => completeStep(stepId);
        void Show()
        {
            if (page >= 0 && Screens?.CurrentMenuPage == page || Screens?.HasActiveTarget(entry) != true || opens?.Invoke() == false)
            {
                Log.Info($"Step {stepId}: nothing to press (page {page} in view or entry {entry} hidden); done.");
                pressed = false;
                completeStep(stepId);
                return;
            }
            // The listener stays for the whole step, so a touch whose event comes while another panel is in front still counts.
            if (!listening)
            {
                if (idEvent) OWKEventManager.StartIDListening(completeOn, CompleteWithId);
                else OWKEventManager.StartListening(completeOn, Complete);
                listening = true;
            }
            Screens?.SetLockState(entry);
            Screens?.PlaceUIArrowHint(entry, hand, 0f);
            Screens?.PlaceTutorialHighlight(entry, withoutCutout);
        }
        try
        {
            yield return GuideStep(stepId, Show, lockFirst);
        }
        finally
        {
            if (listening && idEvent) OWKEventManager.StopIDListening(completeOn, CompleteWithId);
            else if (listening) OWKEventManager.StopListening(completeOn, Complete);
        }
        if (pressed) Log.Info($"Step {stepId} complete");
    }
}

/// <summary>After the second match: the battle button starts the next one.</summary>
public class Tutorial_SecondFight : MenuTutorialSequence
{
    protected override IEnumerator tutorialSequence()
    {
        yield return base.tutorialSequence();
        yield return step1_WaitForReward(1);
        yield return PressStep(2, BattleButton, HandPosition.BottomRight, EventName.StartMatch);
        FinishSequence();
    }
}

public sealed class Tutorial_ThirdFight : Tutorial_SecondFight;

/// <summary>After the third match: the hero screen opens and the player upgrades a hero.</summary>
public sealed class Tutorial_UpgradeHero : MenuTutorialSequence
{
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;

    CollectionUpgrades Upgrades => new(World.Services);

    /// <summary>The sequence lets the player into the hero editor now.</summary>
    public bool HeroEditorEntryAllowed;

    protected override (int Page, int Last) ResumeSteps => (2, 3);

    public override void StartTutorialSequence(int entryPointID)
    {
        HeroEditorEntryAllowed = false;
        base.StartTutorialSequence(entryPointID);
    }

    protected override IEnumerator tutorialSequence()
    {
        yield return base.tutorialSequence();
        var given = new GrantNotice();
        TutorialGrants.UpgradeGift gift = Grants.GiveUpgrade(HeroType.Cannoneer);
        if (gift.Cards > 0) given.AddHeroCards(HeroType.Cannoneer, gift.Cards);
        ShowGift(InventoryItemType.Coins, gift.Coins, given);
        AnnounceGift(given);
        yield return step1_WaitForReward(1);
        if (currentStep < 2)
        {
            HeroEditorEntryAllowed = true;
            OWKEventManager.TriggerEvent(EventName.CheckFeatureUnlock);
            OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        }
        yield return PressStep(2, HeroButton, HandPosition.TopLeft, EventName.SwipeToHeroPanel, page: MainMenueUI.HeroPage,
            opens: () => MainMenueUI.IsHeroEditorUnlocked(Manager, _progressManager.Value));
        HeroEditorEntryAllowed = true;
        yield return PressStep(3, HeroUpgradeButton, HandPosition.BottomRight, EventName.UpgradeHero, lockFirst: 0.5f, idEvent: true,
            opens: () => Upgrades.CanUpgradeHero(HeroType.Cannoneer));
        FinishSequence();
    }
}

/// <summary>After the fourth match: the castle page, its front-left cell of the first layer, and a build.</summary>
public sealed class Tutorial_UpgradeCastle : MenuTutorialSequence
{
    [Needs] readonly ServiceRef<CastleEditor> _castleEditor = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<SequenceManager> _sequenceManager = default;

    public const int TopUpThreshold = 49, TopUpAmount = 50;

    [NoClone] RectTransform? _cellAnchor;

    protected override (int Page, int Last) ResumeSteps => (2, 4);

    protected override IEnumerator tutorialSequence()
    {
        yield return base.tutorialSequence();
        var given = new GrantNotice();
        TopUp(InventoryItemType.BuildMaterials, TopUpThreshold + 1, given, TopUpAmount);
        AnnounceGift(given);
        yield return step1_WaitForReward(1);
        yield return PressStep(2, CastleButton, HandPosition.TopLeft, EventName.SwipeToCastlePanel, page: MainMenueUI.CastlePage,
            opens: () => _progressManager.Value?.CheckFeatureUnlock(FeatureUnlock.CastleEditing) == true);
        yield return step3_SelectSlot(3);
        var construction = new CastleConstructionService(World.Services);
        // The start castle is larger than the first build's price assumes.
        if (currentStep < 4 && construction.TryGetNextBuildCost(out RessourceInfo? cost)) TopUpToCover(cost);
        yield return PressStep(4, CastleBuildButton, HandPosition.BottomRight, EventName.BuildNewCastleSlot, withoutCutout: true, lockFirst: 0.25f,
            opens: () => construction.TryGetNextBuildCost(out RessourceInfo? next) && construction.GetResourceFailure(next) == CastleConstructionFailure.None);
        FinishSequence();
        OWKEventManager.TriggerEvent(EventName.CheckFeatureUnlock);
        _sequenceManager.Value?.ResetCompletedSequenceState();
        _sequenceManager.Value?.OnForgePassOpened();
    }

    IEnumerator step3_SelectSlot(int stepId)
    {
        if (!BeginStep(stepId)) yield break;
        void Show()
        {
            RemoveCellAnchor();
            Screens?.SetLockState(-2);
            if (_castleEditor.Value?.GetSlotTarget(CastleSlotPosition.LeftFront, 1) is not { } target) return;
            _cellAnchor = target.World
                ? Screens?.CreateUIOverObject(target.Transform, new Vector3(0f, 6f, 0f))
                : target.Transform.GetComponent<RectTransform>();
            if (_cellAnchor is not null) Screens?.PlaceUIArrowHint(_cellAnchor, HandPosition.BottomRight, 0f);
            // The cell is pressed through the editor's own controls, which the lock must let through.
            if (!target.World) Screens?.SetLockState([.. target.Transform.GetComponentsInChildren<Transform>(true).Select(t => t.SceneObject)]);
        }
        void Complete() => completeStep(stepId);
        OWKEventManager.StartListening(EventName.SelectCastleSlot, Complete);
        try
        {
            yield return GuideStep(stepId, Show);
        }
        finally
        {
            OWKEventManager.StopListening(EventName.SelectCastleSlot, Complete);
            RemoveCellAnchor();
        }
        Log.Info("Step 3 complete");
    }

    void RemoveCellAnchor()
    {
        if (_cellAnchor is { IsAlive: true } anchor && anchor.SceneObject.Name == "DynamicUIElement") Destroy(anchor.SceneObject);
        _cellAnchor = null;
    }
}

/// <summary>Once spells unlock: the hero screen, its spells tab, and a spell equipped.</summary>
public sealed class Tutorial_SpellIntro : MenuTutorialSequence
{
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;

    public bool HasEquippedSpell => _progressManager.Value?.GetEquippedSpells().Any(s => s != SpellId.None) == true;

    protected override (int Page, int Last) ResumeSteps => (3, 5);

    public override void StartTutorialSequence(int entryPointID)
    {
        // The spells the arenas reached, unlocked before the spell tutorial points at them.
        Unlocks.CheckSpells();
        base.StartTutorialSequence(entryPointID);
    }

    protected override IEnumerator tutorialSequence()
    {
        yield return base.tutorialSequence();
        if (HasEquippedSpell)
        {
            FinishSequence();
            OWKEventManager.TriggerEvent(EventName.CheckFeatureUnlock);
            yield break;
        }
        yield return step1_WaitForReward(1);
        if (currentStep <= 1) completeStep(2);
        yield return PressStep(3, HeroButton, HandPosition.TopLeft, EventName.SwipeToHeroPanel, page: MainMenueUI.HeroPage, lockFirst: 0.3f,
            opens: () => MainMenueUI.IsHeroEditorUnlocked(Manager, _progressManager.Value));
        yield return PressStep(4, SpellsTab, HandPosition.TopLeft, EventName.ChangeToSpellSelection, lockFirst: 0.3f);
        yield return step5_EquipSpell(5);
        FinishSequence();
        OWKEventManager.TriggerEvent(EventName.CheckFeatureUnlock);
    }

    IEnumerator step5_EquipSpell(int stepId)
    {
        if (!BeginStep(stepId)) yield break;
        yield return new WaitForSeconds(0.3f);
        if (HasEquippedSpell)
        {
            completeStep(stepId);
            yield break;
        }
        void Show()
        {
            if (Screens?.HasActiveTarget(SpellEquip) != true)
            {
                Screens?.SetLockState(-1);
                return;
            }
            Screens.SetLockState(SpellEquip);
            Screens.PlaceUIArrowHint(SpellEquip, HandPosition.TopLeft, 0f);
            Screens.PlaceTutorialHighlight(SpellEquip, false);
        }
        yield return GuideStep(stepId, Show, done: () => HasEquippedSpell);
        Log.Info("Step 5 complete");
    }
}
