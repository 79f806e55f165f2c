using System.Numerics;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyLogin;
using Bastionfray.Game.Screens.Shop.Offers;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Tutorial;

/// <summary>
/// A player with a tutorial due, started again: in arena 5, where spells open, with the spell tutorial not done, or in
/// the first arena with the castle tutorial never run. The daily login card, reward screens and the tutorial's hand are
/// answered with taps that pass through the input lock, as a finger's would, so a screen whose buttons the lock refuses
/// holds the walk until its ceiling.
/// </summary>
public sealed class SpellTutorialAtStartupTests : IDisposable
{
    const int SpellArena = 5;
    const int Ceiling = 12000;

    readonly string _kept = Path.Combine(Path.GetTempPath(), "bastionfray-tests", "kept-" + Guid.NewGuid().ToString("N"));
    readonly ScriptedInput _input = new();
    StartupFixture? _f;
    UIDirector _director = null!;
    Vector2? _held;

    public void Dispose()
    {
        _f?.Dispose();
        try { Directory.Delete(_kept, true); } catch (IOException) { }
    }

    static UiInputLock InputLock => EventSystem.Current.InputLock;

    static TutorialManager Tutorials => TutorialManager.Instance!;

    static ProgressSave Save => GameDataManager.Instance!.ProgressSave!;

    /// <summary>A first run that leaves <paramref name="played"/> matches played, arena 5 reached along its road past the
    /// spell steps, every tutorial but the spell one done (or that one left after <paramref name="resumeAfterStep"/>),
    /// and the first login reward due or claimed today. With <paramref name="heroUpgradeDone"/> or
    /// <paramref name="castleUpgradeDone"/> false that upgrade tutorial never ran, and the Cannoneer is at
    /// <paramref name="cannoneer"/>; <paramref name="arena"/> 1 puts the player back in the first arena.</summary>
    void KeepSave(int resumeAfterStep, bool loginDue, bool heroUpgradeDone = true, bool castleUpgradeDone = true, int cannoneer = 1, int arena = SpellArena,
        int played = ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES + 1)
    {
        using var first = new StartupFixture(GameEntry.FirstScene);
        first.RunUntilLoaded();
        TutorialManager.Instance!.FinishAllTutorials();
        TutorialManager.Instance.UndoTutorial(TutorialID.INTRO_SPELL);
        GameDataManager root = GameDataManager.Instance!;
        ProgressManager progress = ProgressManager.Instance!;
        if (!heroUpgradeDone) TutorialManager.Instance.UndoTutorial(TutorialID.UPGRADE_HERO);
        if (!castleUpgradeDone) TutorialManager.Instance.UndoTutorial(TutorialID.UPGRADE_CASTLE);
        if (!(heroUpgradeDone && castleUpgradeDone)) progress.GetHeroSave(HeroType.Cannoneer).Level = cannoneer;
        ReachArena(arena);
        progress.SetPlayedMatches(played);
        root.ProgressSave!.DailyLoginDay = 0;
        root.ProgressSave.DailyLoginTick = loginDue ? 0 : DateTime.MaxValue.Ticks;
        root.TutorialSave!.TutorialID = resumeAfterStep > 0 ? TutorialID.INTRO_SPELL : 0;
        root.TutorialSave.SequenceID = resumeAfterStep;
        root.TutorialSave.ChangeData();
        Assert.True(progress.IsSpellFeatureUnlocked() == (arena >= SpellArena), $"arena {arena} opens the spells: {progress.IsSpellFeatureUnlocked()}");
        root.SaveData(true);
        first.Frame(5);
        first.Host.Shutdown();
        first.KeepFilesIn(_kept);
    }

    /// <summary>The player's arena, reached along its road.</summary>
    static void ReachArena(int arena)
    {
        ProgressManager progress = ProgressManager.Instance!;
        BalancingDataHandler balancing = BalancingDataHandler.Instance;
        int low = arena > 1 ? balancing.GetMaxPoints(arena - 1) : 0, high = balancing.GetMaxPoints(arena);
        progress.SetPlayerLevel(arena);
        progress.SetVictoryPoints(low + (high - low) * 4 / 5);
        progress.UpdateMaxReachedArenaStep();
    }

    void Restart()
    {
        _f = StartupFixture.OnFilesOf(_kept, GameEntry.FirstScene);
        Input.SetBackend(_input);
        _f.RunUntilLoaded();
        _director = UIDirector.Instance!;
    }

    /// <summary>Presses the middle of <paramref name="target"/> now and lets go next frame; a press the lock refuses does nothing.</summary>
    void Tap(RectTransform target)
    {
        Vector2 at = target.ScreenRect(target.EventCamera).Center;
        _input.Press(at);
        _held = at;
    }

    Button? PointedAt =>
        InputLock.Allowed.Count == 0 || InputLock.Allowed.Contains(_director.SceneObject) || _director.LiveHandArrow is null ? null
            : InputLock.Allowed.Select(o => o.GetComponent<Button>()).FirstOrDefault(b => b is { IsActiveAndEnabled: true } && b.IsInteractable());

    /// <summary>One frame of a player who answers what stands over the menu: a claimable day, a reward screen that has
    /// shown everything, an offer (closed); and, when <paramref name="followTheHand"/>, the button the tutorial's hand points at.</summary>
    void Play(bool followTheHand = true)
    {
        if (_held is { } at)
        {
            _input.Release(at);
            _held = null;
            return;
        }
        switch (_director.GetCurrentActivePanel())
        {
            case DailyRewardsUI login when login.Cards.FirstOrDefault(c => c.State == DailyRewardVisualState.Claimable) is { claimButton: { } claim }:
                Tap(claim.RectTransform);
                return;
            case RewardUI { IsSequenceCompleted: true } reward:
                Tap(reward.GetComponent<RectTransform>()!);
                return;
        }
        if (_f!.Services.Get<IAutomaticOffers>() is SpecialOfferSidebar { ActivePopup.closeButton: { IsActiveAndEnabled: true } close })
        {
            Tap(close.RectTransform);
            return;
        }
        if (followTheHand && PointedAt is { } pointed) Tap(pointed.RectTransform);
    }

    bool TutorialDone => Tutorials.CheckCompleteTutorial(TutorialID.INTRO_SPELL);

    bool MenuIdle => _director.IsMainMenuFocused && SequenceManager.Instance is { IsPresentationRunning: false } && _f!.Services.Get<IAutomaticOffers>() is { HasOpenPopup: false };

    /// <summary>The spell tutorial shows its hand at the hero button, and the lock lets that button take a press.</summary>
    bool WaitsAtTheHeroButton =>
        Tutorials is { CurrentActiveTutorialIdx: TutorialID.INTRO_SPELL, CurrentActiveTStep: 2 }
        && PointedAt is { } pointed && _director.MainMenuePanel!._allowedInteratctions[MenuTutorialSequence.HeroButton].gameObjectsList.Contains(pointed.SceneObject);

    string State() =>
        $"panel {_director.GetCurrentActivePanel()?.SceneObject.Name}, tutorial {Tutorials.CurrentActiveTutorialIdx} after step {Tutorials.CurrentActiveTStep}, "
        + $"lock [{string.Join(", ", InputLock.Allowed.Select(o => o.Name))}], hand {_director.LiveHandArrow is not null}, login day {Save.DailyLoginDay}, "
        + $"spell tutorial done {TutorialDone}, start-up running {SequenceManager.Instance?.IsStartupSequenceRunning}\n"
        + string.Join("\n", _f!.Logged.TakeLast(15).Select(l => l.Message));

    bool SpellEquipped => ProgressManager.Instance!.GetEquippedSpells().Any(s => s != SpellId.None);

    [Theory]
    [InlineData(0)]   // due: it starts as the start-up ends
    [InlineData(1)]
    [InlineData(2)]   // left on its hero-button step: the start-up resumes it there
    [InlineData(3)]   // left on the hero page, which a start does not show: it goes back to the hero button
    [InlineData(4)]
    public void LoginDueAtStart_IsClaimed_ThenTheSpellTutorialLeadsToASpellEquipped(int resumeAfterStep)
    {
        KeepSave(resumeAfterStep, loginDue: true);
        Restart();
        bool tutorialUnderTheCard = false, pointedAtTheHeroButton = false;

        Assert.True(_f!.RunUntil(() =>
        {
            tutorialUnderTheCard |= _director.GetCurrentActivePanel() is DailyRewardsUI && Tutorials.CurrentActiveTutorialIdx != -1;
            pointedAtTheHeroButton |= WaitsAtTheHeroButton;
            Play();
            return TutorialDone && MenuIdle;
        }, Ceiling), State());

        // The start-up waits for the card's answer before a tutorial starts or resumes.
        Assert.False(tutorialUnderTheCard, "the tutorial ran while the login card was open");
        Assert.True(pointedAtTheHeroButton, "the tutorial never pointed at the hero button");
        Assert.Equal(1, Save.DailyLoginDay);
        Assert.True(SpellEquipped, "the tutorial ended without a spell equipped");
        Assert.False(InputLock.IsLocked, "the input stays locked after the tutorial");
    }

    /// <summary>Starts on a save whose login was claimed today and waits, not touching the hand, until the spell
    /// tutorial points at the hero button.</summary>
    void StartAndReachTheHeroButtonStep()
    {
        KeepSave(0, loginDue: false);
        Restart();
        Assert.True(_f!.RunUntil(() =>
        {
            Play(followTheHand: false);
            return WaitsAtTheHeroButton && MenuIdle;
        }, Ceiling), State());
    }

    [Fact]
    public void LoginFallingDueWhileTheTutorialWaits_OpensOnlyOnceTheTutorialIsDone_AndTakesItsClaim()
    {
        StartAndReachTheHeroButtonStep();
        int opened = 0;
        OWKEventManager.StartListening(EventName.OpenDailyRewardsUI, () => opened++);

        Save.DailyLoginTick = 0;
        _f!.Host.SetFocused(false);
        _f.Host.SetFocused(true);
        _f.Host.RunSeconds(SequenceManager.DAILY_LOGIN_CHECK_INTERVAL * 2);

        Assert.True(opened == 0, "the login card opened over the waiting tutorial: " + State());
        Assert.True(WaitsAtTheHeroButton, State());
        Assert.True(_f.RunUntil(() =>
        {
            Play();
            return TutorialDone && Save.DailyLoginDay == 1 && MenuIdle;
        }, Ceiling), State());
        Assert.True(SpellEquipped, "the tutorial ended without a spell equipped");
    }

    [Theory]
    [InlineData(false)]   // the card is open as the tutorial starts
    [InlineData(true)]    // the card opens over the step the tutorial waits on
    public void ALoginCardInFrontOfTheTutorial_TakesItsClaim_ThenTheTutorialPointsAgainAndEnds(bool overTheWaitingStep)
    {
        void OpenTheCard()
        {
            Save.DailyLoginTick = 0;
            OWKEventManager.TriggerEvent(EventName.OpenDailyRewardsUI);
        }
        if (overTheWaitingStep)
        {
            StartAndReachTheHeroButtonStep();
            OpenTheCard();
        }
        else
        {
            KeepSave(0, loginDue: false);
            Restart();
            OWKEventManager.StartListening(EventName.CompleteMatchSequenceDone, OpenTheCard);
            Assert.True(_f!.RunUntil(() =>
            {
                if (_director.GetCurrentActivePanel() is not DailyRewardsUI) Play(followTheHand: false);
                return Tutorials.CurrentActiveTutorialIdx == TutorialID.INTRO_SPELL;
            }, Ceiling), State());
        }
        Assert.IsType<DailyRewardsUI>(_director.GetCurrentActivePanel());

        Assert.True(_f!.RunUntil(() =>
        {
            Play(followTheHand: false);
            return Save.DailyLoginDay == 1 && WaitsAtTheHeroButton && MenuIdle;
        }, Ceiling), State());
        Assert.True(_f.RunUntil(() =>
        {
            Play();
            return TutorialDone && MenuIdle;
        }, Ceiling), State());
        Assert.True(SpellEquipped, "the tutorial ended without a spell equipped");
    }

    bool LoginOpen => _director.GetCurrentActivePanel() is DailyRewardsUI;

    /// <summary>The main menu's tutorial entries that let <paramref name="button"/> take a press.</summary>
    IEnumerable<int> EntriesOf(Button button) =>
        Enumerable.Range(0, _director.MainMenuePanel!._allowedInteratctions.Count).Where(e => _director.MainMenuePanel._allowedInteratctions[e].gameObjectsList.Contains(button.SceneObject));

    /// <summary>The hero and castle upgrade tutorials never ran for a player past the first arena: what skips them
    /// opens the login's gate. At a start the card opens before any tutorial; when the player first leaves the first
    /// arena by a match, the card opens on its return, before the tutorial that return starts.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVeteranWhoseUpgradeTutorialsNeverRan_IsOfferedTheLoginInTheFirstRun_BeforeAnyTutorial(bool byAMatch)
    {
        // Through the matches the Cannoneer was upgraded, so no hero tutorial is due in the first arena; after three, neither
        // the castle tutorial nor the login is due there yet.
        KeepSave(0, loginDue: true, heroUpgradeDone: false, castleUpgradeDone: false, cannoneer: byAMatch ? 2 : 1, arena: byAMatch ? 1 : SpellArena,
            played: byAMatch ? 3 : ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES + 1);
        Restart();
        bool tutorialUnderTheCard = false, opened = false;
        bool Step()
        {
            tutorialUnderTheCard |= LoginOpen && Tutorials.CurrentActiveTutorialIdx != -1;
            opened |= LoginOpen;
            Play();
            return TutorialDone && Save.DailyLoginDay == 1 && MenuIdle;
        }
        if (byAMatch)
        {
            Assert.True(_f!.RunUntil(() => { Play(); return MenuIdle && SequenceManager.Instance!.HasCompletedStartupSequence; }, Ceiling), State());
            Assert.True(Tutorials.CurrentActiveTutorialIdx == -1 && !LoginOpen, "something was due after three matches: " + State());
            // The matches that take the player to the spells' arena, six played, return to the menu.
            ReachArena(SpellArena);
            ProgressManager.Instance!.SetPlayedMatches(ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES + 1);
            SequenceManager.Instance!.MatchSequence();
        }

        Assert.True(_f!.RunUntil(Step, Ceiling), State());
        Assert.True(opened, "the login card never opened");
        Assert.False(tutorialUnderTheCard, "a tutorial ran while the login card was open");
        Assert.True(Tutorials.CheckCompleteTutorial(TutorialID.UPGRADE_HERO) && Tutorials.CheckCompleteTutorial(TutorialID.UPGRADE_CASTLE), State());
        Assert.True(SpellEquipped, "the tutorial ended without a spell equipped");
    }

    /// <summary>A first-arena player past four matches whose castle tutorial never ran (after the hero upgrade, after the
    /// Cannoneer was upgraded without it, or with the hero upgrade due too, which runs first): the castle tutorial starts
    /// once nothing else holds the menu and, once six matches are played, the login card opens as it ends; a player of five
    /// matches is led through it, and the card opens after the return of the sixth.</summary>
    [Theory]
    [InlineData(true, 2, 6)]
    [InlineData(false, 2, 6)]
    [InlineData(false, 1, 6)]
    [InlineData(true, 2, 5)]
    public void AFirstArenaPlayerWhoseCastleTutorialNeverRan_IsLedThroughIt_AndOfferedTheLoginOnceSixMatchesArePlayed(bool heroUpgradeDone, int cannoneer, int played)
    {
        KeepSave(0, loginDue: true, heroUpgradeDone: heroUpgradeDone, castleUpgradeDone: false, cannoneer: cannoneer, arena: 1, played: played);
        Restart();
        bool CastleDone() => Tutorials.CheckCompleteTutorial(TutorialID.UPGRADE_CASTLE);
        bool tutorialUnderTheCard = false, castleRan = false;
        bool Step(bool loginDue)
        {
            tutorialUnderTheCard |= LoginOpen && Tutorials.CurrentActiveTutorialIdx != -1;
            castleRan |= Tutorials.CurrentActiveTutorialIdx == TutorialID.UPGRADE_CASTLE;
            Play();
            return CastleDone() && Save.DailyLoginDay == (loginDue ? 1 : 0) && MenuIdle;
        }
        bool sixPlayed = played > ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES;
        Assert.True(_f!.RunUntil(() => Step(sixPlayed), Ceiling), State());
        Assert.True(castleRan, "the castle tutorial was marked done without running");
        Assert.True(ProgressManager.Instance!.GetHeroLevel(HeroType.Cannoneer) > 1, "the hero upgrade due with it never ran");
        if (!sixPlayed)
        {
            Assert.False(LoginOpen, "the login card opened before six matches were played");
            ProgressManager.Instance!.SetPlayedMatches(played + 1);
            SequenceManager.Instance!.MatchSequence();
            Assert.True(_f.RunUntil(() => Step(true), Ceiling), State());
        }

        Assert.False(tutorialUnderTheCard, "a tutorial ran while the login card was open");
        Assert.True(ProgressManager.Instance!.GetOwnedCastleSlotCount() > ProgressManager.Instance.GetStartCastleSlotCount(), "the castle tutorial ended without a build");
        Assert.False(InputLock.IsLocked, "the input stays locked after the tutorial");
    }

    /// <summary>The spell tutorial left on one of its steps, with the hero upgrade due and the player past the first
    /// arena: the hero upgrade, which opens the hero page, runs first; the spell tutorial then resumes and shows its
    /// hand, and once it ends the login card opens at once.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ASpellTutorialResumed_WithTheHeroUpgradeDue_LeadsThroughBoth_AndTheLoginOpensAsTheyEnd(int resumeAfterStep)
    {
        KeepSave(resumeAfterStep, loginDue: true, heroUpgradeDone: false, castleUpgradeDone: false);
        Restart();
        bool heroUpgradeFirst = true, tutorialUnderTheCard = false;
        var pointedAt = new HashSet<int>();
        double? ended = null, opened = null;
        Assert.True(_f!.RunUntil(() =>
        {
            if (Tutorials.CurrentActiveTutorialIdx == TutorialID.INTRO_SPELL)
            {
                heroUpgradeFirst &= Tutorials.CheckCompleteTutorial(TutorialID.UPGRADE_HERO);
                if (PointedAt is { } pointed) pointedAt.UnionWith(EntriesOf(pointed));
            }
            tutorialUnderTheCard |= LoginOpen && Tutorials.CurrentActiveTutorialIdx != -1;
            if (TutorialDone) ended ??= _f.Now;
            if (LoginOpen) opened ??= _f.Now;
            Play();
            return TutorialDone && Save.DailyLoginDay == 1 && MenuIdle;
        }, Ceiling), State());

        Assert.True(heroUpgradeFirst, "the spell tutorial ran before the hero upgrade");
        // The hero upgrade leaves the hero page in view, so the spell tutorial's hand starts at the spells tab.
        Assert.Superset(new HashSet<int> { MenuTutorialSequence.SpellsTab, MenuTutorialSequence.SpellEquip }, pointedAt);
        Assert.False(tutorialUnderTheCard, "a tutorial ran while the login card was open");
        Assert.True(opened - ended < 5, $"the card opened {opened - ended:0.0} s after the tutorial ended");
        Assert.True(SpellEquipped, "the tutorial ended without a spell equipped");
        Assert.Equal(0, GameDataManager.Instance!.TutorialSave!.SequenceID);
    }
}
