using Bastionfray.Engine.Input;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyLogin;
using Bastionfray.Game.Screens.Shop.ForgePass;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Tests.Screens.Rewards;

namespace Bastionfray.Game.Tests.Screens.Tutorial;

/// <summary>A brand-new save played through its first matches and every menu tutorial between them,
/// on the headless host, with each match booked as it is decided and shown by the real result screens.</summary>
public sealed class NewPlayerJourneyTests : IDisposable
{
    readonly StartupFixture _f = new(GameEntry.FirstScene);
    UIDirector _director = null!;

    public void Dispose() => _f.Dispose();

    static UiInputLock InputLock => EventSystem.Current.InputLock;

    /// <summary>Every reward batch a reward screen showed, in order.</summary>
    readonly List<RewardSet> _presented = [];

    /// <summary>Each frame's line of what a match tutorial step waits for, with the clock beside it.</summary>
    readonly List<(string Text, string Clock)> _stepHints = [];

    /// <summary>Each tutorial text the walk met, in the order each first showed.</summary>
    readonly List<string> _stepTexts = [];

    /// <summary>Every notice raised as one the player must not miss, in order.</summary>
    readonly List<string> _announced = [];

    /// <summary>Each of those as it reached the screen, in order; the walk taps each away as a player would.</summary>
    readonly List<string> _shownNotices = [];

    /// <summary>The source each reward screen named above its cards (null: none), in the order of <see cref="_presented"/>.</summary>
    readonly List<string?> _sources = [];

    bool _pressing;

    /// <summary>Each rise of the coin or brick counter outside a match's own gain, with the notice up as it rose.</summary>
    readonly List<string> _unannouncedRises = [];
    (int Coins, int Bricks)? _counters;
    bool _matchGainCounting;

    void RecordTheCounters()
    {
        if ((_director.MainMenuePanel as MainMenueUI)?.resourceContainer is not { IsActiveAndEnabled: true } bar) return;
        (int Coins, int Bricks) now = (bar.Displayed(InventoryItemType.Coins), bar.Displayed(InventoryItemType.BuildMaterials));
        string? notice = _director.GetComponentInChildren<FloatingTextPanel>(true)?.ShownAnnouncement;
        // The match's own pay-out counts in with the result's gain sequence (to its last step), not with a notice.
        bool counting = Mode.PreGainRessources is not null, matchGain = counting || _matchGainCounting;
        _matchGainCounting = counting;
        if (_counters is { } before && !matchGain)
        {
            if (now.Coins > before.Coins && notice?.Contains("coins", StringComparison.Ordinal) != true) _unannouncedRises.Add($"coins {before.Coins} -> {now.Coins} under \"{notice}\"");
            if (now.Bricks > before.Bricks && notice?.Contains("bricks", StringComparison.Ordinal) != true) _unannouncedRises.Add($"bricks {before.Bricks} -> {now.Bricks} under \"{notice}\"");
        }
        _counters = now;
    }

    /// <summary>What the coin and brick counters were told of, once the walk has begun keeping it.</summary>
    CounterLedger? _ledger;

    /// <summary>The reason each result screen gave, in order.</summary>
    readonly List<string> _endReasons = [];

    ModeManager Mode => _f.Services.Get<ModeManager>()!;

    void RecordShownStepTexts()
    {
        UIPanel? panel = _director.GetCurrentActivePanel();
        AimingHint? aim = (_director.InGameUIPanel as InGameUI)?.AimingHint?.GetComponent<AimingHint>();
        IEnumerable<Label?> labels =
        [
            (_director.InGameUIPanel as InGameUI)?.StepHintText,
            aim?.AimText?.GetComponent<Label>(), aim?.ShootText?.GetComponent<Label>(),
            .. panel?.GetComponent<UITutorial>()?.VideoText.Select(t => t.GetComponent<Label>()) ?? [],
            panel?.GetComponent<UITutorialGameFinished>() is not null ? UIPanel.FindDescendant(panel.SceneObject, "Body")?.GetComponent<Label>() : null,
        ];
        foreach (Label? label in labels)
            if (label is { IsActiveAndEnabled: true } && !_stepTexts.Contains(label.Text)) _stepTexts.Add(label.Text);
    }

    /// <summary>Frames in which the hand pointed at the Archer's button, and those in which it covered it.</summary>
    int _handAtArcher;
    readonly List<string> _handOverArcher = [];

    void RecordTheHandAtTheArcher()
    {
        if (_director.LiveHandArrow is not { } hand || _director.InGameUIPanel is not InGameUI { heroSelectionPanel: { } heroes }) return;
        if (heroes.Elements.FirstOrDefault(e => e is { IsActiveAndEnabled: true } && e.Hero?.HeroType == HeroType.Archer) is not { } archer) return;
        _handAtArcher++;
        RectTransform button = archer.GetComponent<RectTransform>()!;
        RectF target = button.ScreenRect(button.EventCamera);
        foreach (UiImage part in hand.GetComponentsInChildren<UiImage>().Where(i => i.SceneObject.Name is "Finger" or "Palm"))
        {
            RectF drawn = part.RectTransform.ScreenRect(part.RectTransform.EventCamera);
            float x = MathF.Min(drawn.XMax, target.XMax) - MathF.Max(drawn.XMin, target.XMin), y = MathF.Min(drawn.YMax, target.YMax) - MathF.Max(drawn.YMin, target.YMin);
            if (x > 2f && y > 2f) _handOverArcher.Add($"{part.SceneObject.Name} {drawn} over the Archer {target}");
        }
    }

    /// <summary>Does what the hand shows: presses the first button the lock lets through; closes a
    /// reward screen once it has shown everything.</summary>
    void FollowTheHand()
    {
        RecordShownStepTexts();
        RecordTheHandAtTheArcher();
        RecordTheCounters();
        _ledger?.Record();
        if (_director.InGameUIPanel is InGameUI { StepHintText: { IsActiveAndEnabled: true } hint } hud) _stepHints.Add((hint.Text, hud.timerText!.Text));
        TapTheNoticeAway();
        if (_director.GetCurrentActivePanel() is RewardUI { Set: { } shown } screen && !_presented.Contains(shown))
        {
            _presented.Add(shown);
            _sources.Add(screen.SourceText is { IsActiveAndEnabled: true } source ? source.Text : null);
        }
        if (_director.GetCurrentActivePanel() is RewardUI { IsSequenceCompleted: true })
        {
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            return;
        }
        if (_director.GetCurrentActivePanel()?.GetComponent<UITutorial>() is { } card)
        {
            card.ClickOnContinue();
            return;
        }
        // The day's login reward, once six matches are played: its card is claimed, then the screen closes itself.
        if (_director.GetCurrentActivePanel() is DailyRewardsUI login)
        {
            login.Cards.FirstOrDefault(c => c.State == DailyRewardVisualState.Claimable)?.OnClaimButton();
            return;
        }
        if (InputLock.Allowed.Count == 0 || InputLock.Allowed.Contains(_director.SceneObject)) return;
        // The hero switch's hand comes after its button has flown in: the player taps once it points.
        if (_director.InGameUIPanel is InGameUI { StepHintText.IsActiveAndEnabled: true } && _director.LiveHandArrow is null) return;
        InputLock.Allowed.Select(o => o.GetComponent<Button>()).FirstOrDefault(b => b is { IsActiveAndEnabled: true } && b.IsInteractable())?.Press();
    }

    /// <summary>Presses on the notice on screen and lets go the next frame; a press before it could be read leaves it.</summary>
    void TapTheNoticeAway()
    {
        if (Input.Backend is not ScriptedInput input) return;
        if (_pressing)
        {
            input.Release();
            _pressing = false;
            return;
        }
        if (_director.GetComponentInChildren<FloatingTextPanel>(true) is not { ShownAnnouncement: { } notice } panel) return;
        if (!_shownNotices.Contains(notice)) _shownNotices.Add(notice);
        UiImage plate = panel.GetComponentsInChildren<FloatingTextBehavior>().Single(t => t.IsHeld).backdrop!;
        input.Press(plate.RectTransform.ScreenRect(plate.RectTransform.EventCamera).Center);
        _pressing = true;
    }

    void PlayMatchUntilItsTurnsRun(int match)
    {
        Assert.True(_f.RunUntil(() =>
        {
            FollowTheHand();
            return _director.IsInIngameUI && _f.Services.Get<TurnManager>() is { HasStartedTurns: true } && !Mode.GameOver;
        }, 4000), $"match {match} did not start: ingame {_director.IsInIngameUI}, turns {_f.Services.Get<TurnManager>()?.HasStartedTurns}, over {Mode.GameOver}, panel {_director.GetCurrentActivePanel()?.SceneObject.Name}\n" + string.Join("\n", _f.Logged.TakeLast(25).Select(l => l.Message)));
        // Whatever the match's own tutorial asks for is done before the castle falls; the intro's
        // cards are read and its first shot is taken.
        _f.Host.RunUntil(() =>
        {
            FollowTheHand();
            return TutorialManager.Instance!.CurrentActiveTutorialIdx == -1 || TutorialManager.Instance.CurrentActiveTStep >= 3;
        }, 2000);
        if (match == 4) DragAsOnThePhone();
        Mode.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
    }

    // Pointer moves of one press, per frame and for how many frames, there and back so the barrel stays
    // inside its limits: slow, quick jumps, single jumps beyond one frame's turn, up and down.
    static readonly (float Dx, float Dy, int Frames)[] s_gestures =
        [(3f, 0f, 30), (-45f, 0f, 4), (180f, 0f, 1), (-160f, 0f, 1), (0f, 30f, 5), (0f, -60f, 2), (-25f, 12f, 4)];

    /// <summary>In a match of free aim: each gesture turns the cannon as far as on the 1080-pixel-wide
    /// phone (0.04 degrees sideways, 0.036 up or down a phone pixel), and the release over the field fires.</summary>
    void DragAsOnThePhone()
    {
        TurnManager turns = _f.Services.Get<TurnManager>()!;
        Assert.True(_f.RunUntil(() => turns is { CurrentPhase: TurnManager.Phase.Aiming, CurrentTeamIndex: 0 }, 3000), "no aim in match 4");
        // Past the turn's first moments, in which a touch is ignored; the turn's wind may still show large in the middle.
        _f.Host.RunSeconds(1f);
        CannonShooter cannon = turns.GetCurrentHeroContainer()!.CannonRig!;
        var input = new ScriptedInput();
        Input.SetBackend(input);
        var at = new System.Numerics.Vector2(270f, 420f);
        input.Press(at);
        _f.Frame();
        foreach ((float dx, float dy, int frames) in s_gestures)
        {
            float yaw = cannon.TargetYaw, pitch = cannon.TargetPitch;
            for (int i = 0; i < frames; i++)
            {
                at += new System.Numerics.Vector2(dx, dy);
                input.MoveTo(at);
                _f.Frame();
            }
            _f.Frame(4);
            float wantYaw = Math.Clamp(yaw + dx * frames * 2f * 0.04f, cannon.minYaw, cannon.maxYaw);
            float wantPitch = Math.Clamp(pitch - dy * frames * 2f * 0.036f, cannon.minPitch, cannon.maxPitch);
            Assert.True(MathF.Abs(cannon.TargetYaw - wantYaw) < 0.05f && MathF.Abs(cannon.TargetPitch - wantPitch) < 0.05f,
                $"({dx}, {dy}) x {frames}: the cannon turned to ({cannon.TargetYaw:0.00}, {cannon.TargetPitch:0.00}), the phone to ({wantYaw:0.00}, {wantPitch:0.00})");
        }
        input.Release(at);
        _f.Frame(2);
        Assert.True(cannon.hasShotThisTurn, $"a release over the field at {at} did not fire");
    }

    (int Coins, int Trophies) ReadTheResultScreen(int match)
    {
        Assert.True(_f.RunUntil(() => _director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000), $"no result screen after match {match}");
        GameCompletedUI result = _director.GetCurrentActivePanel()!.GetComponent<GameCompletedUI>()!;
        _ledger?.Record();
        if (result.EndReason is { IsActiveAndEnabled: true } reason) _endReasons.Add(reason.Text);
        (int, int) booked = (result.MatchGoldReward, ProgressManager.Instance!.GetVictoryPoints());
        result.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "BTN_Continue").Press();
        return booked;
    }

    /// <summary>Back in the menu: follows every tutorial to its end; presses Battle itself unless a
    /// tutorial's hand led there.</summary>
    void FollowTheMenuAndStartTheNextMatch(int played, int lastMatch)
    {
        bool idle = false;
        Assert.True(_f.RunUntil(() =>
        {
            FollowTheHand();
            if (_director.IsInFindPlayerUI || _director.IsInIngameUI) return true;
            idle = _director.IsInMainMenu && SequenceManager.Instance is { IsPresentationRunning: false } && TutorialManager.Instance!.CurrentActiveTutorialIdx == -1;
            return idle;
        }, 6000), $"after match {played} the menu stays at tutorial {TutorialManager.Instance!.CurrentActiveTutorialIdx} step {TutorialManager.Instance.CurrentActiveTStep}, lock {InputLock.Allowed.Count}, panel {_director.GetCurrentActivePanel()?.SceneObject.Name}\n"
            + string.Join("\n", _f.Logged.TakeLast(25).Select(l => l.Message)));
        if (!idle) return;
        Assert.False(InputLock.IsLocked, $"after match {played} the menu's input stays locked with no tutorial running");
        if (played < lastMatch) OWKEventManager.TriggerEvent(EventName.StartMatch);
    }

    /// <summary>Loads a new save and plays matches 1 to 4; <paramref name="lastMatch"/> 5 starts the fifth too.
    /// Match 1 is the scripted intro, ending on its own end screen, whose button starts match 2.</summary>
    List<(int Coins, int Trophies)> PlayTheFirstFourMatches(int lastMatch)
    {
        Input.SetBackend(new ScriptedInput());
        _f.RunUntilLoaded();
        _director = (UIDirector)_f.Services.Get<IUiDirector>()!;
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args =>
        {
            if (args[0].valueBool) _announced.Add(args[0].valueString);
        });
        PlayMatchUntilItsTurnsRun(1);
        Assert.True(_f.RunUntil(() => _director.GetCurrentActivePanel()?.GetComponent<UITutorialGameFinished>() is not null, 3000), "did not happen: _director.GetCurrentActivePanel()?.GetComponent<UITutorialGameFinished>() is not null");
        RecordShownStepTexts();
        UIPanel.FindDescendant(_director.GetCurrentActivePanel()!.SceneObject, "BTN_NextBattle")!.GetComponent<Button>()!.Press();
        var booked = new List<(int Coins, int Trophies)>();
        for (int match = 2; match <= 4; match++)
        {
            PlayMatchUntilItsTurnsRun(match);
            booked.Add(ReadTheResultScreen(match));
            FollowTheMenuAndStartTheNextMatch(match, lastMatch);
        }
        return booked;
    }

    [Fact]
    public void NewSave_PlaysTheFirstFourMatchesAndEveryMenuTutorial_AndEndsWithNoLockHeld()
    {
        List<(int Coins, int Trophies)> booked = PlayTheFirstFourMatches(4);

        // Match 2 is still a first game (nothing booked); 3 and 4 pay the arena's win row.
        Assert.Equal(0, booked[0].Coins);
        Assert.All(booked.Skip(1), b => Assert.True(b.Coins > 0));
        Assert.Equal(4, ProgressManager.Instance!.GetPlayedMatches());
        TutorialManager tutorials = TutorialManager.Instance!;
        Assert.All(new[] { TutorialID.INTRO, TutorialID.SEC_FIGHT, TutorialID.SWITCH_HERO, TutorialID.UPGRADE_HERO, TutorialID.UPGRADE_CASTLE },
            id => Assert.True(tutorials.CheckCompleteTutorial(id), $"tutorial {id} did not finish; castle blocks {ProgressManager.Instance.GetCastleSlots(true).Count}, owned {ProgressManager.Instance.GetOwnedCastleSlotCount()}\n" + string.Join("\n", _f.Logged.TakeLast(25).Select(l => l.Message))));
        Assert.Equal(2, ProgressManager.Instance.GetHeroLevel(HeroType.Cannoneer));
        // The hero switch step said what it waited for, on a clock that does not run down meanwhile.
        Assert.NotEmpty(_stepHints);
        Assert.All(_stepHints, h => Assert.Equal((LocaHelper.GetPhrase("TutorialTapTheArcher"), "--"), h));
        Assert.DoesNotContain("TutorialTapTheArcher", _stepHints[0].Text);
        // The hand points at the Archer's button from beside it, never over it.
        Assert.True(_handAtArcher > 0, "the hand never pointed at the Archer");
        Assert.True(_handOverArcher.Count == 0, string.Join("\n", _handOverArcher.Distinct()));
        Assert.False(tutorials.IsMatchStartBlocked);
        Assert.False(InputLock.IsLocked);
        Assert.DoesNotContain(_f.Logged, l => l.Level >= LogLevel.Error);

        // Every gift the tutorials gave and the road's coins reached the screen in words, each with its source;
        // the road's cards came on a reward screen that names the road; every result said why.
        string said = string.Join(" | ", _shownNotices);
        FloatingTextPanel notices = _director.GetComponentInChildren<FloatingTextPanel>(true)!;
        Assert.True(_f.RunUntil(() =>
        {
            FollowTheHand();
            return notices is { PendingAnnouncements: 0, ShownAnnouncement: null };
        }, 3000), $"notices left in the menu: {notices.PendingAnnouncements} waiting, {notices.ShownAnnouncement} shown");
        Assert.Equal(_announced, _shownNotices);
        Assert.True(_shownNotices.Any(t => t.StartsWith("A gift to get you started: +", StringComparison.Ordinal) && t.Contains("Cannoneer cards") && t.Contains("coins")), said);
        Assert.True(_shownNotices.Count(t => t.StartsWith("A gift to get you started: +", StringComparison.Ordinal) && t.EndsWith(" bricks", StringComparison.Ordinal)) == 2, said);
        Assert.Contains("Trophy road: +80 coins", _shownNotices);
        // A counter moved only with the notice that told its gain.
        Assert.True(_unannouncedRises.Count == 0, string.Join("\n", _unannouncedRises));
        int roadCards = _presented.FindIndex(p => p is { TriggerContext: TriggerContext.TrophyRoad, heroes: [{ HeroType: HeroType.Cannoneer, Amount: 7 }] });
        Assert.True(roadCards >= 0, "no reward screen showed the road's 7 Cannoneer cards: "
            + string.Join("; ", _presented.Select(p => $"{p.RewardType}/{p.TriggerContext} {string.Join(",", p.heroes.Select(h => $"{h.HeroType}={h.Amount}"))}")));
        Assert.Equal("Trophy road", _sources[roadCards]);
        Assert.Equal(Enumerable.Repeat("You destroyed your opponent's castle.", 3), _endReasons);

        // The Cannoneer's upgrade and the tutorial's build earned their stars before the castle tutorial
        // opened the forge pass: they are booked once, and shown now rather than only after a restart.
        int expected = ProgressManager.Instance.GetExpectedForgePassStars(out _, out _, out _, out _);
        ForgePassSave pass = _f.Services.Get<ForgePassProgress>()!.GetSave()!;
        ForgePassWidgetUI widget = ((MainMenueUI)_director.MainMenuePanel!).forgePassWidget!;
        Assert.True(expected >= 2, $"expected stars {expected}");
        ((MainMenueUI)_director.MainMenuePanel!).OnMenuButtonClick_3();
        Assert.True(_f.RunUntil(() => widget.DisplayedStars == expected, 600), $"widget shows {widget.DisplayedStars} of {expected}, earned {pass.EarnedResources}");
        Assert.Equal((expected, expected), (pass.EarnedResources, pass.PresentedResources));
        SequenceManager.Instance!.StartRoutine(SequenceManager.Instance.RestoreMissingForgePassStars());   // what the next start runs
        _f.Frame(30);
        Assert.Equal((expected, expected), (pass.EarnedResources, pass.PresentedResources));
    }

    [Fact]
    public void NewSave_ThroughMatchSeven_NoCounterShowsMoreThanTheScreensToldOrFallsButForASpend()
    {
        Input.SetBackend(new ScriptedInput());
        _f.RunUntilLoaded();
        using var ledger = _ledger = new CounterLedger((UIDirector)_f.Services.Get<IUiDirector>()!);
        PlayTheFirstFourMatches(5);
        for (int match = 5; match <= 7; match++)
        {
            if (!_director.IsInIngameUI && !_director.IsInFindPlayerUI) OWKEventManager.TriggerEvent(EventName.StartMatch);
            _presented.Clear();
            PlayMatchUntilItsTurnsRun(match);
            ReadTheResultScreen(match);
            FollowTheMenuAndStartTheNextMatch(match, match);
            _f.Host.RunUntil(() => { FollowTheHand(); return false; }, 300);
        }
        Assert.Equal(7, ProgressManager.Instance!.GetPlayedMatches());
        // Match 7's return opened the trophy road's chest and the day's chest on reward screens.
        Assert.Contains(_presented, p => p is { TriggerContext: TriggerContext.TrophyRoad, RewardType: RewardContextType.Chest });
        Assert.Contains(_presented, p => p is { TriggerContext: TriggerContext.Chest, RewardType: RewardContextType.Chest });
        Assert.True(ledger.Problems.Count == 0, string.Join("\n", ledger.Problems.Take(20)));
        // Everything booked was told in the end, and the counters show it.
        ResourceContainer bar = ((MainMenueUI)_director.MainMenuePanel!).resourceContainer!;
        Assert.All(CounterLedger.Counted, item => Assert.Equal((ledger.Held(item), ledger.Held(item)), (ledger.Ceiling(item), bar.Displayed(item))));
    }

    /// <summary>The tutorial texts of the first six matches and their menus, in the order they show.</summary>
    static readonly string[] s_stepTerms = ["TutorialCard0", "TutorialCard1", "TutorialDragToAim", "TutorialMatchWon", "TutorialTapTheArcher"];

    [Fact]
    public void NewSave_ShowsEveryCoinItPays_WhenMatchFiveBringsTheRoadChestAndTheFirstDailyChest_AndEveryTutorialTextThroughMatchSix()
    {
        PlayTheFirstFourMatches(5);
        // The match's coins are booked as its castle falls, before the result screen shows them.
        int before = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);
        _presented.Clear();
        PlayMatchUntilItsTurnsRun(5);
        (int booked, _) = ReadTheResultScreen(5);
        FollowTheMenuAndStartTheNextMatch(5, 5);
        _f.Host.RunUntil(() => { FollowTheHand(); return false; }, 300);

        int shown = _presented.Sum(set => set.items.Where(i => i.Type == InventoryItemType.Coins && !i.LootboxReward).Sum(i => i.Amount));
        int paid = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins) - before;
        Assert.True(paid == booked + shown, $"paid {paid}, booked {booked}, shown {shown} in {_presented.Count} screens: "
            + string.Join("; ", _presented.Select(p => $"{p.RewardType}/{p.TriggerContext}/{p.lootboxType} {string.Join(",", p.items.Select(i => $"{i.Type}={i.Amount}"))}")));

        // Match 6 plays on; every tutorial text of the six matches showed, in English as written.
        if (!_director.IsInIngameUI && !_director.IsInFindPlayerUI) OWKEventManager.TriggerEvent(EventName.StartMatch);
        PlayMatchUntilItsTurnsRun(6);
        ReadTheResultScreen(6);
        FollowTheMenuAndStartTheNextMatch(6, 6);
        Assert.Equal(6, ProgressManager.Instance!.GetPlayedMatches());
        var english = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(Content.LoadText("localisation/en.json")!)!;
        Assert.Equal(s_stepTerms.Select(term => english["Phrases/" + term]), _stepTexts);
    }
}
