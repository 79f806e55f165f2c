/*
 * Checks how TutorialManager picks, resumes, finishes and skips tutorials, and what it leaves in
 * the saved "TSK" section. A test calls Start first, which builds a progression fixture,
 * optionally from stored section JSON, and then a manager with five sequences and fixed opponents.
 * The test then drives the manager through its methods or through game events and reads the result
 * from the manager, the live section or the stored JSON. The manager is reached through its static
 * instance and the section through the fixture's root, so neither is usable before Start has run.
 * Dispose releases the fixture after each test.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Combat;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Sections;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Tutorial;

/// <summary>The start-up decision, the start checks on game events, finishing and the "TSK" section.</summary>
public sealed class TutorialControllerTests : IDisposable
{
    /// <summary>
    /// Null until Start runs, hence the null-conditional call in Dispose.
    /// </summary>
    ProgressionFixture? _f;
    TutorialManager Tutorials => TutorialManager.Instance!;
    static TutorialSave Section => Root.TutorialSave!;

    /// <summary>
    /// Passing null builds the fixture without stored sections, so the tutorial section is a new
    /// one. Passing JSON stores it under the tutorial key before the manager exists, which lets a
    /// test begin from progress already made.
    /// </summary>
    void Start(string? tsk = null)
    {
        _f = tsk is null ? new ProgressionFixture() : new ProgressionFixture(null, null, ("PSK", """{"PIV":1}"""), (TutorialSave.SAVE_KEY, tsk));
        var manager = new SceneObject("Tutorials").AddComponent<TutorialManager>();
        // The position in this list is not the tutorial ID: UPGRADE_CASTLE sits at index 3 but is
        // saved as 4. Tests that index the list depend on this order.
        manager.m_tutorials =
        [
            Sequence<Tutorial_Intro>(TutorialID.INTRO),
            Sequence<Tutorial_SecondFight>(TutorialID.SEC_FIGHT),
            Sequence<Tutorial_SwitchHero>(TutorialID.SWITCH_HERO),
            Sequence<Tutorial_UpgradeCastle>(TutorialID.UPGRADE_CASTLE),
            Sequence<Tutorial_UltimateIntro>(TutorialID.INTRO_ULTI),
        ];
        // Three entries make 3 the first played count beyond the list in the fixed opponent test.
        // Separate instances let that test tell them apart by reference.
        manager.FixEnemeySets = [new PlayerData(), new PlayerData(), new PlayerData()];
        manager.TargetDummySet = new PlayerData();
    }

    /// <summary>
    /// Names the scene object after the sequence type and sets the ID by hand, since the manager's
    /// checks work with IDs.
    /// </summary>
    static TutorialSequence Sequence<T>(int id) where T : TutorialSequence, new()
    {
        T sequence = new SceneObject(typeof(T).Name).AddComponent<T>();
        sequence.TutorialID = id;
        return sequence;
    }

    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// A saved step above 0 is resumed even if the completed list already holds that tutorial: step
    /// 3 of tutorial 4 comes back as step 1. With step 0 there is nothing to resume, so the intro
    /// starts if 0 is missing from the list, and otherwise the result is -1 for both values.
    /// </summary>
    [Theory]
    [InlineData("""{"T":0,"S":0,"CL":[]}""", TutorialID.INTRO, 0)]
    [InlineData("""{"T":4,"S":3,"CL":[0,1,2,3,4]}""", TutorialID.UPGRADE_CASTLE, 1)]   // back before the step that opens its page
    [InlineData("""{"T":4,"S":0,"CL":[0]}""", -1, -1)]
    public void StartupDecision_ResumesASavedStep_ElseStartsTheIntroUntilItIsDone(string tsk, int tutorial, int step)
    {
        Start(tsk);
        Tutorials.CheckStartupTutorial();
        Assert.Equal((tutorial, step), (Tutorials.CurrentActiveTutorialIdx, Tutorials.CurrentActiveTStep));
    }

    /// <summary>
    /// Finishing the intro adds its ID 0 to the list, while the saved tutorial and step both read
    /// 0. The stored text is compared exactly, so key names and key order are part of the check.
    /// </summary>
    [Fact]
    public void ANewSection_IsWrittenWithItsThreeKeys()
    {
        Start();
        Assert.Equal("""{"T":0,"S":0,"CL":[]}""", SaveSectionJson.Serialize(new TutorialSave()));
        Tutorials.CheckStartupTutorial();
        Tutorials.FinishCurrentTutorial();
        Root.SaveData(true);
        Assert.Equal("""{"T":0,"S":0,"CL":[0]}""", _f!.StoredSection(TutorialSave.SAVE_KEY));
    }

    /// <summary>
    /// The castle tutorial counts as done once the owned slots exceed the start count: one extra
    /// slot is enough, none is not. Startup makes this correction without marking the section
    /// dirty.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Startup_WithMoreBlocksThanTheStartCastle_CountsTheCastleTutorialDone_WithoutADirtyMark(int built, bool done)
    {
        Start("""{"T":0,"S":0,"CL":[0]}""");
        Assert.Equal(Progress.GetStartCastleSlotCount(), Progress.GetOwnedCastleSlotCount());
        for (int i = 0; i < built; i++) Progress.AddCastleSlotToInventory(0, CastleSpecialType.None);
        // Cleared after the setup, so the later assertion sees only what the startup check does.
        Section.m_isDirty = false;

        Tutorials.CheckStartupTutorial();
        Assert.Equal(done, Tutorials.CheckCompleteTutorial(TutorialID.UPGRADE_CASTLE));
        Assert.False(Section.m_isDirty);
    }

    /// <summary>
    /// IDs 3 and 4 are appended only where missing and existing entries keep their place: "0,3"
    /// gains just 4, while "0,4,3" stays as it is. Arena level 1, a saved step above 0 or a running
    /// tutorial each prevent the skip.
    /// </summary>
    [Theory]
    [InlineData("past the first arena", """{"T":0,"S":0,"CL":[0]}""", 2, false, "0,3,4")]
    [InlineData("hero tutorial done", """{"T":0,"S":0,"CL":[0,3]}""", 2, false, "0,3,4")]
    [InlineData("both done", """{"T":0,"S":0,"CL":[0,4,3]}""", 2, false, "0,4,3")]
    [InlineData("in the first arena", """{"T":0,"S":0,"CL":[0]}""", 1, false, "0")]
    [InlineData("a step to resume", """{"T":4,"S":3,"CL":[0]}""", 2, false, "0")]
    [InlineData("a tutorial running", """{"T":0,"S":0,"CL":[0]}""", 2, true, "0")]
    public void PlayersPastTheFirstArena_SkipTheUpgradeTutorials_UnlessOneRunsOrWaits(string situation, string tsk, int arena, bool running, string completed)
    {
        Start(tsk);
        Save.PlayerInfo!.PlayerLevel = arena;
        if (running) Tutorials.StartTutorial(TutorialID.SEC_FIGHT, 0);
        // Starting a tutorial above may touch the section, so the flag is reset just before the
        // call under test.
        Section.m_isDirty = false;
        string before = string.Join(",", Section.CompletedTutorialList);
        int featureChecks = 0;
        void Count() => featureChecks++;
        OWKEventManager.StartListening(EventName.CheckFeatureUnlock, Count);
        try
        {
            // The return value, the dirty flag and the CheckFeatureUnlock event must agree: all
            // three report a change when IDs were added, with a single event even when two are
            // added, and none does otherwise.
            bool skipped = _f!.Services.Get<TutorialRecord>()!.SkipUpgradeTutorialsPastTheFirstArena();

            bool added = completed != before;
            Assert.True(completed == string.Join(",", Section.CompletedTutorialList), $"{situation}: {string.Join(",", Section.CompletedTutorialList)}");
            Assert.Equal((added, added, added ? 1 : 0), (skipped, Section.m_isDirty, featureChecks));
        }
        finally { OWKEventManager.StopListening(EventName.CheckFeatureUnlock, Count); }
    }

    /// <summary>
    /// GameLoopStart does nothing while the second fight tutorial is outstanding.
    /// CompleteMatchSequenceDone starts that one, and once it is finished the same GameLoopStart
    /// starts the hero switch.
    /// </summary>
    [Fact]
    public void StartChecks_RunOnTheirEvents_OnlyWhileNoTutorialRuns()
    {
        Start("""{"T":0,"S":0,"CL":[0]}""");
        Save.PlayedMatches = 2;
        Tutorials.CheckStartupTutorial();
        OWKEventManager.TriggerEvent(EventName.GameLoopStart);
        Assert.Equal(-1, Tutorials.CurrentActiveTutorialIdx);

        OWKEventManager.TriggerEvent(EventName.CompleteMatchSequenceDone);
        Assert.Equal((TutorialID.SEC_FIGHT, 0), (Tutorials.CurrentActiveTutorialIdx, Tutorials.CurrentActiveTStep));
        Tutorials.FinishCurrentTutorial();

        OWKEventManager.TriggerEvent(EventName.GameLoopStart);
        Assert.Equal(TutorialID.SWITCH_HERO, Tutorials.CurrentActiveTutorialIdx);
        // Index 2 is the hero switch sequence. Stopping it and clearing the field bypasses
        // FinishCurrentTutorial, yet the next GameLoopStart does not start it again.
        Tutorials.m_tutorials[2].StopTutorial();
        Tutorials.m_currentActiveTutorial = null;
        OWKEventManager.TriggerEvent(EventName.GameLoopStart);
        Assert.Equal(-1, Tutorials.CurrentActiveTutorialIdx);
    }

    /// <summary>
    /// The stored list already holds 0, so finishing the intro again gives 0, 0. One undo leaves a
    /// single 0 and the intro still counts as complete; it takes a second undo to clear it.
    /// </summary>
    [Fact]
    public void CompletedList_KeepsDuplicates_AndUndoRemovesOneEntry()
    {
        Start("""{"T":0,"S":0,"CL":[0]}""");
        Tutorials.FinishTutorial(Tutorials.m_tutorials[0]);
        Assert.Equal([0, 0], Section.CompletedTutorialList);
        Tutorials.UndoTutorial(TutorialID.INTRO);
        Assert.True(Tutorials.CheckCompleteTutorial(TutorialID.INTRO));
        Tutorials.UndoTutorial(TutorialID.INTRO);
        Assert.False(Tutorials.CheckCompleteTutorial(TutorialID.INTRO));
    }

    /// <summary>
    /// With no match played the dummy is returned instead of entry 0. A count of 1 gives entry 1,
    /// and 3 equals the list length, so the result is null rather than an index error.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void FixedOpponent_TargetDummyFirst_NoneBeyondTheList(int played, bool expectDummy)
    {
        Start();
        PlayerData? opponent = Tutorials.GetTutorialCastle(played);
        if (expectDummy) Assert.Same(Tutorials.TargetDummySet, opponent);
        else if (played >= Tutorials.FixEnemeySets.Length) Assert.Null(opponent);
        else Assert.Same(Tutorials.FixEnemeySets[played], opponent);
    }

    /// <summary>
    /// -1, the value for no active tutorial, is a valid input and maps to META.
    /// </summary>
    [Theory]
    [InlineData(-1, "META")]
    [InlineData(TutorialID.UNLOCK_MOVING, "FTUE")]
    [InlineData(TutorialID.INTRO_MOVING, "META")]
    [InlineData(TutorialID.THIRD_FIGHT, "FTUE")]
    public void FeatureIds(int tutorial, string feature) => Assert.Equal(feature, TutorialManager.GetFeatureIDbyTutorialID(tutorial));

    /// <summary>
    /// Two conditions must hold together: the tutorial has reached step 2 and the world's ultimate
    /// switch is on. Turning the switch off locks ultimates again although the step has not
    /// changed.
    /// </summary>
    [Fact]
    public void Ultimates_OpenFromTheSecondStepOfTheirTutorial()
    {
        Start("""{"T":0,"S":0,"CL":[0]}""");
        World.Current.Services.GetOrAdd<UltimateSwitch>().On = true;
        Tutorials.StartTutorial(TutorialID.INTRO_ULTI, 1);
        Assert.False(Tutorials.IsUltiUnlocked);
        Tutorials.StartTutorial(TutorialID.INTRO_ULTI, 2);
        Assert.True(Tutorials.IsUltiUnlocked);
        World.Current.Services.GetOrAdd<UltimateSwitch>().On = false;
        Assert.False(Tutorials.IsUltiUnlocked);
    }

    [Fact]
    public void FirstShotAims_AreShippedAndBindTheCannonOnlyWhileTheIntroRuns()
    {
        Start();
        TutorialAims shipped = TutorialAims.Load(Content.LoadText);
        // Needed before the range check, because Assert.All passes on an empty list. The yaw
        // limits are inclusive.
        Assert.NotEmpty(shipped.Slots);
        Assert.All(shipped.Slots, s => Assert.InRange(s.yaw, -16f, 16f));
        shipped.ApplyTo(Tutorials);
        // The interface view differs from the manager's own property: it also requires the intro
        // to be running. The assertions below read both to show that the raw flag can stay true
        // while the cannon is free.
        IShotTutorial shots = Tutorials;
        Assert.False(shots.tutorialAimRestrictionEnabled);
        Tutorials.CheckStartupTutorial();
        Assert.True(shots.tutorialAimRestrictionEnabled);
        Assert.Equal(shipped.Slots, shots.tutorialAimSlots);
        Tutorials.FinishCurrentTutorial();
        // The intro is over even though nothing switched the restriction off.
        Assert.True(Tutorials.tutorialAimRestrictionEnabled);
        Assert.False(shots.tutorialAimRestrictionEnabled);
    }

    /// <summary>
    /// A missing file, malformed JSON and an empty slot list end alike, without an exception. The
    /// manager's own flag is read here, since the interface would report false anyway with no intro
    /// running.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("""{"Slots":[]}""")]
    public void FirstShotAims_MissingOrUnreadable_LeaveTheFirstShotFree(string? text)
    {
        Start();
        TutorialAims.Load(_ => text).ApplyTo(Tutorials);
        Assert.False(Tutorials.tutorialAimRestrictionEnabled);
    }
}
