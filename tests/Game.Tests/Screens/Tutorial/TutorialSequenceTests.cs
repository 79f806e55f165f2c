/*
 * Runs the real tutorial sequences step by step and checks what they grant, which input they lock,
 * and what state they leave behind. The constructor puts a recording screen director and recording
 * analytics into the fixture's services, then attaches the tutorial manager. Tests start a
 * tutorial, let RunUntil advance the game until a condition holds, raise the event a step waits
 * for, and then inspect the recorders, the save or the turn clock. The order of recorded locks
 * matters, because the last one is the lock still in force.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Tutorial;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Collection;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Sections;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Screens.Editor;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Tutorial;

/// <summary>The sequences' steps against a recording screen director: the clock they leave behind,
/// what they grant, and steps whose touch can never happen.</summary>
public sealed class TutorialSequenceTests : IDisposable
{
    /// <summary>
    /// Nothing is completed and no step is saved, so CheckStartupTutorial begins with the intro.
    /// </summary>
    readonly ProgressionFixture _f = new(null, null, ("PSK", """{"PIV":1}"""), (TutorialSave.SAVE_KEY, """{"T":0,"S":0,"CL":[]}"""));
    readonly RecordingScreens _screens = new();
    readonly RecordingAnalytics _analytics = new();
    readonly TutorialManager _tutorials;

    /// <summary>
    /// The recorders are registered before the manager is attached, so sequences that look up these
    /// services find them from the start.
    /// </summary>
    public TutorialSequenceTests()
    {
        _f.Services.Set<ITutorialScreens>(_screens);
        _f.Services.Set<IProgressionAnalytics>(_analytics);
        _tutorials = TutorialRoot.Attach(new SceneObject("Game").Transform);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The bound turns a step that hangs into a failed assertion instead of an endless wait.
    /// </summary>
    bool RunUntil(Func<bool> condition) => _f.Run.RunUntil(condition, 600);

    /// <summary>
    /// Valid only while a tutorial is active. Waits for the end of a tutorial ask for its
    /// completion instead, as the current sequence may be gone by then.
    /// </summary>
    TutorialSequence Running => _tutorials.m_currentActiveTutorial!;

    /// <summary>
    /// The tutorial's long turn time must not outlive it, whichever way the intro is cut short.
    /// </summary>
    [Theory]
    [InlineData("end screen")]
    [InlineData("new game")]
    public void AnIntroStoppedHalfWay_LeavesTheNextMatchA30SecondClock(string stop)
    {
        TurnManager turns = new SceneObject("Turns").AddComponent<TurnManager>();
        _screens.CurrentMenuPage = -1;
        _tutorials.CheckStartupTutorial();
        // Waits until the long clock is really in place; stopping earlier would let the test pass
        // without anything to restore.
        Assert.True(RunUntil(() => turns.turnDurationSeconds == TutorialSequence.TutorialTurnSeconds), "did not happen: turns.turnDurationSeconds == TutorialSequence.TutorialTurnSeconds");
        Assert.Equal(TutorialSequence.TutorialTurnSeconds, ((IMatchTutorial)_tutorials).TurnDurationSeconds);

        if (stop == "end screen") _tutorials.FinishCurrentTutorial();
        else _tutorials.ResetForNewGame();

        // The scene's turn manager and the match port each report a duration, so both are checked
        // for a leftover tutorial value.
        Assert.Equal(TurnManager.DefaultTurnSeconds, turns.turnDurationSeconds);
        Assert.Equal(TurnManager.DefaultTurnSeconds, ((IMatchTutorial)_tutorials).TurnDurationSeconds);
    }

    /// <summary>
    /// The grant is a flat 50 and not a fill up to 50: 49 becomes 99. At exactly 50 nothing is
    /// given and no transaction is recorded.
    /// </summary>
    [Theory]
    [InlineData(49, 99, 1)]
    [InlineData(50, 50, 0)]
    public void CastleTutorial_TopsUpBricksBelow50_WithOneFreeTransaction(int bricks, int after, int transactions)
    {
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, bricks);
        _tutorials.StartTutorial(TutorialID.UPGRADE_CASTLE, 0);
        // Reaching step 1 means step 0, which makes the grant, has run.
        Assert.True(RunUntil(() => Running.CurrentStep >= 1), "did not happen: Running.CurrentStep >= 1");
        Assert.Equal(after, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials));
        Assert.Equal(transactions, _analytics.Transactions.Count(t => t == (InventoryItemType.BuildMaterials, 50, true, TutorialGrants.Placement)));
    }

    /// <summary>
    /// One card is owned beforehand, so the expected 3 shows that two are added to the existing
    /// amount rather than the amount being set.
    /// </summary>
    [Fact]
    public void HeroTutorial_GivesTwoCannoneerCards_AndMarksTheSectionChanged()
    {
        Progress.GetHeroSave(HeroType.Cannoneer).CollectedCards = 1;
        // Reset after the setup, so that the flag seen at the end comes from the tutorial.
        Save.m_isDirty = false;
        _tutorials.StartTutorial(TutorialID.UPGRADE_HERO, 0);
        Assert.True(RunUntil(() => Running.CurrentStep >= 1), "did not happen: Running.CurrentStep >= 1");
        Assert.Equal(3, Progress.GetHeroCardAmountLevel(HeroType.Cannoneer));
        Assert.True(Save.m_isDirty);
    }

    /// <summary>
    /// Unlike the flat brick grant, this one covers only the shortfall against a cost of 40: 30
    /// coins get 10, while 40 and 75 stay untouched.
    /// </summary>
    [Theory]
    [InlineData(30, 40, 10)]   // what the first three matches pay, against the first level's 40
    [InlineData(40, 40, 0)]
    [InlineData(75, 75, 0)]
    public void HeroTutorial_GivesTheCoinsTheCannoneersUpgradeLacks_InOneFreeTransaction(int coins, int after, int given)
    {
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, coins);
        _tutorials.StartTutorial(TutorialID.UPGRADE_HERO, 0);
        Assert.True(RunUntil(() => Running.CurrentStep >= 1), "did not happen: Running.CurrentStep >= 1");
        Assert.Equal(after, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        // When nothing is lacking the filter looks for an amount of 0, so even an empty
        // transaction would fail the test.
        Assert.Equal(given == 0 ? 0 : 1, _analytics.Transactions.Count(t => t == (InventoryItemType.Coins, given, true, TutorialGrants.Placement)));
        // Asks the game's own upgrade rule, which ties the grant to the real requirement instead
        // of only to the numbers in the table.
        Assert.True(new CollectionUpgrades(_f.Services).CanUpgradeHero(HeroType.Cannoneer));
    }

    /// <summary>
    /// In each case the step that asks for a touch on the hero button has nothing to wait for: the
    /// page is already open, the button is hidden, or the page is locked. It must pass by itself,
    /// or the player would be stuck behind a narrowed input.
    /// </summary>
    [Theory]
    [InlineData("page in view")]
    [InlineData("target hidden")]
    [InlineData("page locked")]
    public void AMenuStepWhoseTouchCannotHappen_CompletesAndUnlocks(string situation)
    {
        // Hero editing is unlocked by the first arena's track, except where the case says otherwise.
        Save.MaxReachedArenaStep = situation == "page locked" ? 0 : 8;
        _screens.CurrentMenuPage = situation == "page in view" ? MainMenueUI.HeroPage : MainMenueUI.CastlePage;
        // Rows that do not hide the hero button add -99 instead, which leaves that button
        // available.
        _screens.HiddenTargets.Add(situation == "target hidden" ? MenuTutorialSequence.HeroButton : -99);
        _tutorials.StartTutorial(TutorialID.UPGRADE_HERO, 0);

        // The upgrade step then waits for its touch, with the input narrowed to the upgrade button.
        Assert.True(RunUntil(() => _screens.Locks.LastOrDefault() == MenuTutorialSequence.HeroUpgradeButton), "did not happen: _screens.Locks.LastOrDefault() == MenuTutorialSequence.HeroUpgradeButton");
        Assert.Equal(2, Running.CurrentStep);
        // The skipped step must never have narrowed the input to its button, and an unlock (-1)
        // must have been recorded on the way.
        Assert.DoesNotContain(MenuTutorialSequence.HeroButton, _screens.Locks);
        Assert.Contains(-1, _screens.Locks);
        // Raised only once the lock shows that the upgrade step is waiting. The event carries the
        // archer, although the cards go to the cannoneer, and it still completes the step.
        OWKEventManager.TriggerEventWithID(EventName.UpgradeHero, (int)HeroType.Archer);
        Assert.True(RunUntil(() => _tutorials.CheckCompleteTutorial(TutorialID.UPGRADE_HERO)), "did not happen: _tutorials.CheckCompleteTutorial(TutorialID.UPGRADE_HERO)");
        Assert.Equal(-1, _screens.Locks[^1]);
    }

    /// <summary>
    /// With a visible button the step holds until SwapHero is raised. With a hidden one no event is
    /// sent, so the step has to finish by itself. Both paths must end with the input unlocked,
    /// shooting allowed and the default turn time.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HeroSwitchStep_WaitsForASwapOnTheArchersButton_UnlessTheButtonIsHidden(bool shown)
    {
        TurnManager turns = new SceneObject("Turns").AddComponent<TurnManager>();
        var button = new SceneObject("ArcherButton");
        button.SetActive(shown);
        // Registered before the tutorial starts, because the step looks for the button through
        // this service.
        _f.Services.Set<ITutorialHeroSwitch>(new FixedHeroSwitch(button));
        _tutorials.StartTutorial(TutorialID.SWITCH_HERO, 1);
        if (shown)
        {
            // Only the button may be pressed, under the long clock, until a hero is swapped.
            Assert.True(RunUntil(() => _screens.Locks.LastOrDefault() == -3), "did not happen: _screens.Locks.LastOrDefault() == -3");
            Assert.Equal(TutorialSequence.TutorialTurnSeconds, turns.turnDurationSeconds);
            OWKEventManager.TriggerEventWithID(EventName.SwapHero, 1);
        }
        Assert.True(RunUntil(() => _tutorials.CheckCompleteTutorial(TutorialID.SWITCH_HERO)), "did not happen: _tutorials.CheckCompleteTutorial(TutorialID.SWITCH_HERO)");
        Assert.Equal(-1, _screens.Locks[^1]);
        Assert.False(_tutorials.BlockPlayerShootInput);
        Assert.Equal(TurnManager.DefaultTurnSeconds, turns.turnDurationSeconds);
    }

    /// <summary>
    /// A resolution counts only for the local team and only up to the number of shots fired: before
    /// any shot it is ignored, the other side's is ignored, and a second one after a single shot
    /// leaves the count at 1.
    /// </summary>
    [Fact]
    public void CardIntro_CountsOnlyTheLocalSidesResolvedShots_AndStopRemovesItsListeners()
    {
        TurnManager turns = new SceneObject("Turns").AddComponent<TurnManager>();
        var intro = (Tutorial_IntroWithWind)_tutorials.m_tutorials.First(t => t.TutorialID == TutorialID.INTRO);
        Assert.Equal((0, 0), (intro.preWindShotsFired, intro.preWindShotsResolved));
        intro.TrackPreWindShotResolution(turns.localTeamIndex);
        Assert.Equal(0, intro.preWindShotsResolved);
        intro.TrackPreWindShot();
        // Teams are indexed 0 and 1, so subtracting from 1 gives the opponent.
        intro.TrackPreWindShotResolution(1 - turns.localTeamIndex);
        Assert.Equal((1, 0), (intro.preWindShotsFired, intro.preWindShotsResolved));
        intro.TrackPreWindShotResolution(turns.localTeamIndex);
        intro.TrackPreWindShotResolution(turns.localTeamIndex);
        Assert.Equal((1, 1), (intro.preWindShotsFired, intro.preWindShotsResolved));

        // Shared by both listeners. The one shot before the stop makes it 1, and it stays there
        // only if the plain and the ID listener are both removed.
        int heard = 0;
        intro.Listen(EventName.ShotFired, () => heard++);
        intro.ListenID(EventName.EndTurn, _ => heard++);
        OWKEventManager.TriggerEvent(EventName.ShotFired);
        intro.StopTutorial();
        OWKEventManager.TriggerEvent(EventName.ShotFired);
        OWKEventManager.TriggerEventWithID(EventName.EndTurn, 0);
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// A loose bomb has no collapse group to attach to. Binding must then report this and return,
    /// leaving the bomb alive, rather than throw.
    /// </summary>
    [Fact]
    public void CardIntro_ABombOutsideEveryCell_StaysUnboundAndIsNotRecorded()
    {
        var intro = (Tutorial_IntroWithWind)_tutorials.m_tutorials.First(t => t.TutorialID == TutorialID.INTRO);
        BirdDynamite bomb = new SceneObject("LooseBomb").AddComponent<BirdDynamite>();
        var lines = new List<string>();
        void Capture(LogLevel level, string message) => lines.Add(message);
        Log.AddListener(Capture);
        // The capture is removed even if binding throws, so it does not keep collecting messages
        // afterwards.
        try { intro.BindDynamiteToCellCollapse(bomb); }
        finally { Log.RemoveListener(Capture); }
        Assert.Contains("LooseBomb: No CollapseGroup found for tutorial Bird Bomb. It cannot react to its castle cell collapsing.", lines);
        Assert.True(bomb.alive);
    }

    /// <summary>
    /// The cannoneer goes first only if unlocked, and after a refusal it is not tried again when
    /// the list reaches it: the second row tries Cannoneer, then Archer. In the last row it is
    /// never tried, and the refused archer makes the result false.
    /// </summary>
    [Theory]
    [InlineData("Archer,Cannoneer", "Cannoneer,Archer", "Cannoneer")]   // the cannoneer is tried first and taken
    [InlineData("Archer,Cannoneer", "Archer", "Cannoneer,Archer")]      // refused, then the list's order
    [InlineData("Archer", "", "Archer")]                                 // nobody can be switched to
    public void UltimateTutorial_ForcesTheCannoneerFirst_ThenTheListsOrder(string unlocked, string accepted, string tried)
    {
        // Dropping empty entries turns the empty string into an empty list; otherwise Enum.Parse
        // would throw on it.
        static List<HeroType> Parse(string text) => [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<HeroType>)];
        var heroSwitch = new AcceptingHeroSwitch(Parse(accepted));
        _f.Services.Set<ITutorialHeroSwitch>(heroSwitch);
        var intro = (Tutorial_UltimateIntro)_tutorials.m_tutorials.First(t => t.TutorialID == TutorialID.INTRO_ULTI);
        Assert.Equal(accepted.Length > 0, intro.TryForceSwitchToUnlockedUltimateHero(Parse(unlocked)));
        Assert.Equal(Parse(tried), heroSwitch.Tried);
    }

    /// <summary>
    /// Accepts just the listed heroes. Each attempt is recorded before the answer, so refused
    /// heroes show up in Tried as well.
    /// </summary>
    sealed class AcceptingHeroSwitch(List<HeroType> accepted) : ITutorialHeroSwitch
    {
        public List<HeroType> Tried { get; } = [];
        public SceneObject? FindHeroButton(HeroType hero) => null;
        public void SetTutorialState(bool full) { }
        public bool ForceSwitchHero(HeroType hero)
        {
            Tried.Add(hero);
            return accepted.Contains(hero);
        }
    }

    /// <summary>
    /// Offers a button for the archer alone. ForceSwitchHero is not implemented here, so the
    /// interface's default body applies.
    /// </summary>
    sealed class FixedHeroSwitch(SceneObject button) : ITutorialHeroSwitch
    {
        public SceneObject? FindHeroButton(HeroType hero) => hero == HeroType.Archer ? button : null;
        public void SetTutorialState(bool full) { }
    }

    /// <summary>
    /// Stands in for the screen director and keeps each lock change in call order. Targets count as
    /// active unless a test hides them.
    /// </summary>
    sealed class RecordingScreens : ITutorialScreens
    {
        public List<int> Locks { get; } = [];
        public HashSet<int> HiddenTargets { get; } = [];
        public int CurrentMenuPage { get; set; } = SwipeMenu.PlayPage;
        public bool IsInLootboxUI => false;
        public void SetLockState(int lockId) => Locks.Add(lockId);
        /// <summary>
        /// The list overload records -3 whatever objects it is given, so a test can see that input
        /// was limited to objects but not to which ones.
        /// </summary>
        public void SetLockState(List<SceneObject> allowedObjects) => Locks.Add(-3);
        public void DestroyUIArrowHint() { }
        public bool HasActiveTarget(int id) => !HiddenTargets.Contains(id);
    }
}
