/*
 * Decides which tutorial sequence runs, keeps it in m_currentActiveTutorial and hands finished
 * ones to the saved record. CheckStartupTutorial resumes a saved step, starts the intro or a due
 * hero upgrade, and otherwise subscribes the event checks. StartTutorial removes those checks
 * while a sequence runs; when its steps end the sequence calls FinishTutorial, which records it,
 * clears the field and subscribes the checks again. The queries combine that field with the record
 * and the player's progress, so their answers change as soon as a sequence starts or ends. The
 * sequence list must be filled before CheckStartupTutorial, since ids are looked up in it.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Combat;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Ports.Tutorial;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Collection;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Sections;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>
/// Owns the tutorial: decides at start-up and on game events which sequence starts, keeps the one that
/// runs, has the finished ones recorded by <see cref="TutorialRecord"/>, and answers the rest of the game's questions about progress.
/// </summary>
public sealed partial class TutorialManager : Singleton<TutorialManager>, ITutorialStartup, IMatchTutorial, ITutorialProgress, IShotTutorial, IHeroEditorGate
{
    [Needs] readonly ServiceRef<ITutorialScreens> _tutorialScreens = default;
    [Needs] readonly ServiceRef<TutorialRecord> _tutorialRecord = default;
    [Needs] readonly ServiceRef<CollectionUnlocks> _unlocks = default;
    [Needs] readonly ServiceRef<ChestOpening> _chests = default;
    [Needs] readonly ServiceRef<IRewardScreenQueue> _rewardScreen = default;
    [Needs] readonly ServiceRef<UltimateSwitch> _ultimateSwitch = default;
    [Needs] readonly ServiceRef<SequenceManager> _sequences = default;

    public const string SAVE_KEY = TutorialSave.SAVE_KEY;

    /// <summary>
    /// The order counts: checks are subscribed in it, and StartDueMenuTutorial stops at the first
    /// entry that starts. Null entries are passed over, and of two entries with the same id only
    /// the first is found.
    /// </summary>
    public List<TutorialSequence> m_tutorials = [];
    public SceneObject? m_worldArrowBehaviorPrefab;
    public SceneObject? m_worldArrowBehavior;
    public TutorialSequence? m_currentActiveTutorial;
    /// <summary>The chest a new player opens first, in place of a drawn one, until the hero upgrade tutorial is done.</summary>
    public RewardSet? FirstChest;

    public bool tutorialAimRestrictionEnabled = true;
    public TutorialAimSlot[] tutorialAimSlots = [new TutorialAimSlot(-1f, 0.1f)];
    public float tutorialAimTolerance = 3f;
    public float tutorialSnapBackDuration = 0.2f;
    /// <summary>
    /// Indexed by played matches. Entry 0 is not handed out by GetTutorialCastle, which answers a
    /// first match with TargetDummySet, but it still counts towards the length.
    /// </summary>
    public PlayerData[] FixEnemeySets = [];
    public PlayerData? TargetDummySet;
    public SceneObject? Dynamite;
    public SceneObject? DynamiteTwo;
    public bool BlockPlayerShootInput;

    /// <summary>
    /// Match sequence routines still running, kept so that ResetForNewGame can stop them; finished
    /// ones are dropped at the next RunTutorialMatchSequence.
    /// </summary>
    readonly List<Routine> _routines = [];

    TutorialRecord Saved => _tutorialRecord.Required;

    ITutorialScreens? Screens => _tutorialScreens.Value;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    /// <summary>
    /// Each interface set here needs its matching Remove in OnDestroy, or the services would go on
    /// handing out a destroyed manager.
    /// </summary>
    protected override void OnAwake()
    {
        World.Services.Set<ITutorialStartup>(this);
        World.Services.Set<ITutorialProgress>(this);
        World.Services.Set<IMatchTutorial>(this);
        World.Services.Set<IShotTutorial>(this);
        World.Services.Set<IHeroEditorGate>(this);
    }

    protected override void OnDestroy()
    {
        // Unsubscribing skips the completion test, so the checks of finished sequences are removed
        // as well.
        SetTutorialListener(false);
        World.Services.Remove<ITutorialStartup>(this);
        World.Services.Remove<ITutorialProgress>(this);
        World.Services.Remove<IMatchTutorial>(this);
        World.Services.Remove<IShotTutorial>(this);
        World.Services.Remove<IHeroEditorGate>(this);
        base.OnDestroy();
    }

    // ---- queries --------------------------------------------------------------------------------

    public bool CheckCompleteTutorial(int tutorialID) => Saved.IsCompleted(tutorialID);

    public int CurrentActiveTutorialIdx => m_currentActiveTutorial?.TutorialID ?? -1;

    /// <summary>
    /// The last completed step, not the one being waited for: a sequence started at 0 reports 0
    /// until its first step is done. Without a running sequence it is -1.
    /// </summary>
    public int CurrentActiveTStep => m_currentActiveTutorial is { } running ? running.CurrentStep : -1;

    public bool IsIntroCompleted => CheckCompleteTutorial(TutorialID.INTRO);

    public bool IsSpellUnlocked =>
        Progress is { } progress && progress.IsSpellFeatureUnlocked()
        && (CurrentActiveTutorialIdx == TutorialID.INTRO_SPELL || CheckCompleteTutorial(TutorialID.INTRO_SPELL));

    /// <summary>
    /// Opens partway through its own tutorial: with completed step 1 it is still shut, with step 2
    /// it is open, so the later steps can use the ultimate. A switch that is off or absent keeps it
    /// shut in both cases.
    /// </summary>
    public bool IsUltiUnlocked =>
        _ultimateSwitch.Value?.On == true && ((CurrentActiveTutorialIdx == TutorialID.INTRO_ULTI && CurrentActiveTStep > 1) || CheckCompleteTutorial(TutorialID.INTRO_ULTI));

    public bool IsHeroEditorUnlocked
    {
        get
        {
            // The feature unlock comes first and holds even for a player who finished the upgrade
            // tutorial; missing progress reads as locked.
            if (Progress is not { } progress || !progress.CheckFeatureUnlock(FeatureUnlock.HeroEditing)) return false;
            if (CheckCompleteTutorial(TutorialID.UPGRADE_HERO) || progress.GetHeroLevel(HeroType.Cannoneer) > 1) return true;
            return m_currentActiveTutorial is Tutorial_UpgradeHero { HeroEditorEntryAllowed: true };
        }
    }

    /// <summary>
    /// Turns false by itself once the Cannoneer reaches level 2, whether or not the tutorial was
    /// recorded. For example, 3 matches at level 1 is pending, 3 matches at level 2 is not.
    /// </summary>
    public bool IsHeroUpgradeTutorialPending =>
        CheckCompleteTutorial(TutorialID.SWITCH_HERO) && !CheckCompleteTutorial(TutorialID.UPGRADE_HERO)
        && Progress is { } progress && progress.GetPlayedMatches() >= 3 && progress.GetHeroLevel(HeroType.Cannoneer) < 2;

    /// <summary>
    /// The second test is needed because the upgrade to level 2 inside the tutorial ends the
    /// pending state while its remaining steps still run.
    /// </summary>
    public bool IsMatchStartBlocked => IsHeroUpgradeTutorialPending || m_currentActiveTutorial is Tutorial_UpgradeHero;

    /// <summary>
    /// Needs a sixth played match, as the comparison is strictly above 5, plus a hero that has
    /// reached an ultimate level.
    /// </summary>
    public bool CanStartUltimateTutorial =>
        _ultimateSwitch.Value?.On == true && CheckCompleteTutorial(TutorialID.UPGRADE_CASTLE) && !CheckCompleteTutorial(TutorialID.INTRO_ULTI)
        && Progress is { } progress && progress.GetPlayedMatches() > 5 && progress.HasAnyUltiLevelReached();

    /// <summary>
    /// Written explicitly because the interface asks for a method where the class already has a
    /// property of the same name.
    /// </summary>
    bool IMatchTutorial.IsSpellUnlocked() => IsSpellUnlocked;

    /// <summary>The clock a match sets up with: the long tutorial clock only while a running step holds it.</summary>
    public float TurnDurationSeconds => m_currentActiveTutorial is { HoldsTurnClock: true } ? TutorialSequence.TutorialTurnSeconds : TurnManager.DefaultTurnSeconds;

    bool IShotTutorial.BlockPlayerShootInput => BlockPlayerShootInput;
    // Only the first match guides its first shot; a finished or resumed-past intro leaves aiming free.
    bool IShotTutorial.tutorialAimRestrictionEnabled => tutorialAimRestrictionEnabled && CurrentActiveTutorialIdx == TutorialID.INTRO;
    IReadOnlyList<TutorialAimSlot> IShotTutorial.tutorialAimSlots => tutorialAimSlots;
    float IShotTutorial.tutorialAimTolerance => tutorialAimTolerance;
    float IShotTutorial.tutorialSnapBackDuration => tutorialSnapBackDuration;
    HeroStats IShotTutorial.AdjustShot(int teamIndex, HeroStats stats) => m_currentActiveTutorial is Tutorial_IntroWithWind intro ? intro.AdjustShot(teamIndex, stats) : stats;

    void IShotTutorial.OnTutorialAimRefused() =>
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = LocaHelper.GetPhrase("TutorialAimAtBomb") }]);

    bool IMatchTutorial.CanStartUltimateTutorial() => CanStartUltimateTutorial;

    // A due hero upgrade goes first: until it is done the hero page the spell tutorial leads to stays shut.
    public bool CanStartSpellTutorial =>
        Progress is { } progress && progress.IsSpellFeatureUnlocked() && !CheckCompleteTutorial(TutorialID.INTRO_SPELL) && m_currentActiveTutorial is null
        && !IsHeroUpgradeTutorialPending;

    /// <summary>The fixed opponent for the next match: the target dummy first, then the list by played matches.</summary>
    public PlayerData? GetTutorialCastle() => GetTutorialCastle(Progress?.GetPlayedMatches() ?? 0);

    /// <summary>
    /// With three sets, 0 matches gives the dummy, 1 and 2 give entries 1 and 2, and 3 gives null.
    /// The length test comes first, so an empty list gives null even before the first match.
    /// </summary>
    public PlayerData? GetTutorialCastle(int playedMatches)
    {
        if (playedMatches >= FixEnemeySets.Length) return null;
        return playedMatches <= 0 ? TargetDummySet : FixEnemeySets[playedMatches];
    }

    /// <summary>
    /// Any id not listed here, unknown ones included, falls into "META".
    /// </summary>
    public static string GetFeatureIDbyTutorialID(int tutorialID) =>
        tutorialID is TutorialID.INTRO or TutorialID.SEC_FIGHT or TutorialID.SWITCH_HERO or TutorialID.THIRD_FIGHT or TutorialID.UNLOCK_MOVING ? "FTUE" : "META";

    // ---- commands -------------------------------------------------------------------------------

    public void CheckStartupTutorial()
    {
        TutorialRecord saved = Saved;
        _resumeWaits = false;
        // Step 0 means the save holds no tutorial to resume.
        if (saved.ResumeStep != 0)
        {
            // A due hero upgrade holds the battle button and the hero page, which the tutorial left on a step may need:
            // it runs first, and the other resumes once it is done.
            if (saved.ResumeTutorialId != TutorialID.UPGRADE_HERO && IsHeroUpgradeTutorialPending)
            {
                _resumeWaits = true;
                StartTutorial(TutorialID.UPGRADE_HERO, 0);
                return;
            }
            ResumeSavedTutorial();
            return;
        }
        if (!CheckCompleteTutorial(TutorialID.INTRO))
        {
            StartTutorial(TutorialID.INTRO, 0);
            return;
        }
        // Runs before the checks are subscribed, because SetTutorialListener leaves out sequences
        // that are already completed.
        saved.SkipCastleTutorialForBuiltCastle();
        // Called directly because its event belongs to a completed match, while
        // IsMatchStartBlocked already holds back the next match as long as this tutorial is
        // pending.
        CheckTutorial_UpgradeHero();
        // StartTutorial has just removed the checks if the upgrade began; subscribing here anyway
        // would let an event start a second sequence over it.
        if (m_currentActiveTutorial is null) SetTutorialListener(true);
    }

    /// <summary>
    /// True from a start-up that put the hero upgrade first until the saved tutorial is resumed or
    /// the game is reset.
    /// </summary>
    bool _resumeWaits;

    void ResumeSavedTutorial()
    {
        TutorialRecord saved = Saved;
        TutorialSequence? sequence = m_tutorials.FirstOrDefault(t => t is not null && t.TutorialID == saved.ResumeTutorialId);
        // The sequence may turn the saved step into another entry step; the base class returns it
        // unchanged.
        StartTutorial(saved.ResumeTutorialId, sequence?.ResumeEntry(saved.ResumeStep) ?? saved.ResumeStep);
    }

    /// <summary>The tutorial that waited at start-up for another to end resumes now, when none runs.</summary>
    public void ResumeWaitingTutorial()
    {
        if (!_resumeWaits || m_currentActiveTutorial is not null) return;
        _resumeWaits = false;
        if (Saved.ResumeStep != 0) ResumeSavedTutorial();
    }

    /// <summary>
    /// The second argument is the entry step, which counts as completed: 0 begins with step 1, and
    /// 3 goes on with step 4. An id without a sequence is only logged.
    /// </summary>
    public void StartTutorial(int tutorialId, int sequenceId)
    {
        SetTutorialListener(false);
        TutorialSequence? sequence = m_tutorials.FirstOrDefault(t => t is not null && t.TutorialID == tutorialId);
        if (sequence is null)
        {
            Log.Info($"No tutorial sequence carries the id {tutorialId}.");
            return;
        }
        // Set before the sequence starts, so that queries such as TurnDurationSeconds already
        // answer for it during its first step.
        m_currentActiveTutorial = sequence;
        sequence.StartTutorialSequence(sequenceId);
    }

    /// <summary>
    /// The order matters: recording first keeps the finished sequence's check from being subscribed
    /// again, and clearing the field lets ResumeWaitingTutorial pass its test for a running one.
    /// </summary>
    public void FinishTutorial(TutorialSequence sequence)
    {
        Saved.Finish(sequence.TutorialID);
        m_currentActiveTutorial = null;
        FinishingFollowUp();
        if (_sequences.Value is { } sequences) sequences.AfterTutorial();
        else ResumeWaitingTutorial();
    }

    public void FinishCurrentTutorial()
    {
        if (m_currentActiveTutorial is not { } running) return;
        // Stopping comes first so the routines' clean-up, the turn clock and the shot block are
        // settled before the sequence is recorded.
        running.StopTutorial();
        FinishTutorial(running);
    }

    public void AddCompletedTutorialIndex(int tutorialID) => Saved.Complete(tutorialID);

    public void CompleteMultipleTutorials(IEnumerable<int> ids)
    {
        Saved.CompleteAll(ids);
        FinishingFollowUp();
    }

    /// <summary>Marks every sequence of the scene finished; the running one is neither stopped nor cleared.</summary>
    public void FinishAllTutorials()
    {
        Saved.CompleteAll(m_tutorials.Where(s => s is not null).Select(s => s.TutorialID));
        FinishingFollowUp();
    }

    public void UndoTutorial(int tutorialID) => Saved.Undo(tutorialID);

    void FinishingFollowUp()
    {
        // Can be repeated without doubling a listener, since each check is removed before it is
        // added.
        SetTutorialListener(true);
        Screens?.SetLockState(-1);
        Screens?.DestroyUIArrowHint();
        DestroyWorldArrowHint();
    }

    /// <summary>
    /// Leaves the checks unsubscribed and the saved record untouched; CheckStartupTutorial has to
    /// run afterwards to choose a tutorial again.
    /// </summary>
    public void ResetForNewGame()
    {
        _resumeWaits = false;
        SetTutorialListener(false);
        foreach (Routine routine in _routines) routine.Stop();
        _routines.Clear();
        // Stops every sequence, not just the active one, so a turn clock held by any of them is
        // given back.
        foreach (TutorialSequence sequence in m_tutorials) sequence?.StopTutorial();
        m_currentActiveTutorial = null;
        BlockPlayerShootInput = false;
        DestroyWorldArrowHint();
    }

    /// <summary>The first hero after the second match, handed over and then shown; the calling sequence releases the final lock.</summary>
    public Routine RunTutorialMatchSequence(int step)
    {
        Routine routine = StartRoutine(TutorialMatchSequence(step));
        _routines.RemoveAll(r => r.IsDone);
        _routines.Add(routine);
        return routine;
    }

    /// <summary>
    /// Only step 0 does anything. Input is opened for the reward screen, then locked again with -2
    /// once the lootbox closes, and that lock is left to the caller.
    /// </summary>
    public IEnumerator TutorialMatchSequence(int step)
    {
        yield return null;
        if (step != 0) yield break;
        Screens?.SetLockState(-1);
        // The hero handed over after the second match, with every other unlock the progress reached.
        _unlocks.Value?.CheckHeroes();
        if (_chests.Value?.BookHeroUnlock(HeroType.Archer, TriggerContext.Tutorial) is { } receipt)
            _rewardScreen.Value?.Post(receipt);
        while (Screens is { IsInLootboxUI: true }) yield return null;
        Screens?.SetLockState(-2);
        yield return new WaitForSeconds(0.5f);
    }

    public void PlaceWorldArrowHint(System.Numerics.Vector3 position)
    {
        if (m_worldArrowBehaviorPrefab is null) return;
        // The field tracks a single arrow, so an earlier one must go first or it would stay in the
        // world with nothing left to remove it.
        DestroyWorldArrowHint();
        m_worldArrowBehavior = SceneObject.Instantiate(m_worldArrowBehaviorPrefab);
        m_worldArrowBehavior.Transform.Position = position;
    }

    public void DestroyWorldArrowHint()
    {
        if (m_worldArrowBehavior is null) return;
        Destroy(m_worldArrowBehavior);
        m_worldArrowBehavior = null;
    }

    /// <summary>
    /// Leaves m_currentActiveTutorial set, which Debug_FinishCurrentTutorial relies on to record
    /// the sequence after the clean-up.
    /// </summary>
    public void DEBUG_CleanUp()
    {
        if (m_currentActiveTutorial is { } running) running.StopAllRoutines();
        Screens?.SetLockState(-1);
        Screens?.DestroyUIArrowHint();
        DestroyWorldArrowHint();
    }

    public void Debug_FinishCurrentTutorial()
    {
        DEBUG_CleanUp();
        if (m_currentActiveTutorial is { } running) FinishTutorial(running);
    }

    public void DEBUG_PrintOpenTutorials()
    {
        foreach (TutorialSequence sequence in m_tutorials)
            if (sequence is not null && !CheckCompleteTutorial(sequence.TutorialID)) Log.Info("open Tutorial : " + sequence.TutorialID);
    }
}
