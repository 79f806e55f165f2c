using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Tutorial;

// The checks that start a tutorial on a game event, one per sequence kind.
public sealed partial class TutorialManager
{
    Dictionary<Type, (EventName Event, Action Check)>? _checks;

    Dictionary<Type, (EventName Event, Action Check)> Checks => _checks ??= new()
    {
        [typeof(Tutorial_SecondFight)] = (EventName.CompleteMatchSequenceDone, CheckTutorial_SecondFight),
        [typeof(Tutorial_Wind)] = (EventName.GameLoopStart, CheckTutorial_Wind),
        [typeof(Tutorial_ThirdFight)] = (EventName.CompleteMatchSequenceDone, CheckTutorial_ThridFight),
        [typeof(Tutorial_SwitchHero)] = (EventName.GameLoopStart, CheckTutorial_SwitchHero),
        [typeof(Tutorial_UltimateIntro)] = (EventName.GameLoopStart, CheckTutorial_IntroUlti),
        [typeof(Tutorial_SpellIntro)] = (EventName.CompleteMatchSequenceDone, CheckTutorial_Spell),
        [typeof(Tutorial_UpgradeHero)] = (EventName.CompleteMatchSequenceDone, CheckTutorial_UpgradeHero),
        [typeof(Tutorial_UpgradeCastle)] = (EventName.CompleteMatchSequenceDone, CheckTutorial_UpgradeCastle),
    };

    /// <summary>Subscribes (or removes) the check of every unfinished sequence's kind, in sequence order.</summary>
    public void SetTutorialListener(bool subscribe)
    {
        foreach (TutorialSequence sequence in m_tutorials)
        {
            if (sequence is null || (subscribe && CheckCompleteTutorial(sequence.TutorialID))) continue;
            if (!TryGetCheck(sequence.GetType(), out var check)) continue;
            OWKEventManager.StopListening(check.Event, check.Check);
            if (subscribe) OWKEventManager.StartListening(check.Event, check.Check);
        }
    }

    bool TryGetCheck(Type? kind, out (EventName Event, Action Check) check)
    {
        for (; kind is not null && kind != typeof(TutorialSequence); kind = kind.BaseType)
            if (Checks.TryGetValue(kind, out check)) return true;
        check = default;
        return false;
    }

    int PlayedMatches => Progress?.GetPlayedMatches() ?? 0;

    /// <summary>The tutorials the return to the menu starts, checked again now, in sequence order: one that came due while
    /// another ran, or was missed, starts once the menu is free.</summary>
    public void StartDueMenuTutorial()
    {
        foreach (TutorialSequence sequence in m_tutorials)
        {
            if (m_currentActiveTutorial is not null) return;
            if (sequence is null || CheckCompleteTutorial(sequence.TutorialID) || !TryGetCheck(sequence.GetType(), out var check)
                || check.Event != EventName.CompleteMatchSequenceDone) continue;
            check.Check();
        }
    }

    // Each tutorial starts once it is due, or at the first chance after: a count it was due at that went by without it
    // (a quit, another tutorial running) never leaves it out.
    void CheckTutorial_SecondFight()
    {
        if (m_currentActiveTutorial is null && CheckCompleteTutorial(TutorialID.INTRO) && !CheckCompleteTutorial(TutorialID.SEC_FIGHT) && PlayedMatches >= 2)
            StartTutorial(TutorialID.SEC_FIGHT, 0);
    }

    // Wind and the third fight run only when resumed from the save.
    void CheckTutorial_Wind() { }

    void CheckTutorial_ThridFight() { }

    void CheckTutorial_SwitchHero()
    {
        if (m_currentActiveTutorial is null && CheckCompleteTutorial(TutorialID.SEC_FIGHT) && !CheckCompleteTutorial(TutorialID.SWITCH_HERO) && PlayedMatches >= 2)
            StartTutorial(TutorialID.SWITCH_HERO, 0);
    }

    void CheckTutorial_IntroUlti()
    {
        if (CanStartUltimateTutorial) StartTutorial(TutorialID.INTRO_ULTI, 0);
    }

    void CheckTutorial_Spell()
    {
        if (CanStartSpellTutorial) StartTutorial(TutorialID.INTRO_SPELL, 0);
    }

    void CheckTutorial_UpgradeHero()
    {
        if (m_currentActiveTutorial is null && IsHeroUpgradeTutorialPending) StartTutorial(TutorialID.UPGRADE_HERO, 0);
    }

    // After the hero upgrade, or once the player upgraded the Cannoneer without it.
    void CheckTutorial_UpgradeCastle()
    {
        if (m_currentActiveTutorial is null && !CheckCompleteTutorial(TutorialID.UPGRADE_CASTLE) && PlayedMatches >= 4 && Progress is { } progress
            && (CheckCompleteTutorial(TutorialID.UPGRADE_HERO) || progress.GetHeroLevel(HeroType.Cannoneer) > 1)
            && progress.GetCastleSlots(true).Count == progress.GetStartCastleSlotCount())
            StartTutorial(TutorialID.UPGRADE_CASTLE, 0);
    }
}
