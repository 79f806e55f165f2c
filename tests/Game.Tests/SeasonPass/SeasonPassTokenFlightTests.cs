using Bastionfray.Backend.LiveOps;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.SeasonPass;
using Bastionfray.Game.Screens.SeasonPass;

namespace Bastionfray.Game.Tests.SeasonPass;

/// <summary>Tokens not shown yet fly into the play page's widget: on the return from a match, and after a debug grant once the play page shows.</summary>
public sealed class SeasonPassTokenFlightTests
{
    static SeasonPassRig Rig()
    {
        var rig = new SeasonPassRig(new FakeSchedule(("battle_pass", "c", "c-1", FeatureState.Running)), new FakeContainer("c", "c-1"));
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        return rig;
    }

    static (UIDirector Director, MainMenueUI Menu) Menu(SeasonPassRig rig)
    {
        UIDirector director = rig.MainMenu();
        return (director, (MainMenueUI)director.MainMenuePanel!);
    }

    static int Unpresented(SeasonPassRig rig) => rig.Pass.GetProgressStore()!.FindTokens("c", "c-1")?.Unpresented ?? 0;

    static SeasonPassWidget Widget(MainMenueUI menu) => menu.GetComponentInChildren<MenuePlayUI>(true)!.GetComponent<SeasonPassWidget>()!;

    [Fact]
    public void TheReturnFromAWonMatch_FliesItsTokensIntoTheWidget_AndAMenuWithoutTheWidgetLeavesThemForLater()
    {
        using SeasonPassRig rig = Rig();
        var (director, menu) = Menu(rig);
        SequenceManager sequences = new SceneObject("SequenceManager").AddComponent<SequenceManager>();
        try
        {
            Assert.True(Widget(menu).widget!.ActiveSelf);
            Assert.NotNull(rig.Pass.AwardMatchTokens("match-1", SeasonPassRig.User, true));
            Assert.Equal(10, Unpresented(rig));

            // Without the widget the flight ends at once; the tokens wait for a later one.
            Widget(menu).Enabled = false;
            sequences.MatchSequence();
            Assert.True(rig.Game.RunUntil(() => !sequences.IsPresentationRunning, 3000), "did not happen: !sequences.IsPresentationRunning");
            Assert.Equal(10, Unpresented(rig));

            Widget(menu).Enabled = true;
            sequences.MatchSequence();
            Assert.True(rig.Game.RunUntil(() => !sequences.IsPresentationRunning, 3000), "did not happen: !sequences.IsPresentationRunning");
            Assert.True(Unpresented(rig) == 0, string.Join("\n", rig.Game.Run.Logged.Select(l => l.Level + " " + l.Message)));
        }
        finally
        {
            SceneObject.Destroy(sequences.SceneObject);
            SceneObject.Destroy(director.SceneObject);
        }
    }

    /// <summary>How a won match's tokens missed their flight on the return: the game closed before it, or a screen over the menu cut it short.</summary>
    public static TheoryData<string> MissedFlights => ["closed before the return", "a screen over the menu"];

    // The widget shows what the season pass screen shows: tokens whose flight did not land fly in as soon as the play page is
    // shown with nothing over it, at the next start too.
    [Theory]
    [MemberData(nameof(MissedFlights))]
    public void TokensWhoseFlightDidNotLand_FlyInOnceThePlayPageIsFree_AndTheWidgetShowsWhatThePassScreenShows(string missed)
    {
        using SeasonPassRig rig = Rig();
        UIDirector director = rig.MainMenu(withRewardScreen: true);
        var menu = (MainMenueUI)director.MainMenuePanel!;
        SequenceManager sequences = new SceneObject("SequenceManager").AddComponent<SequenceManager>();
        sequences.HasCompletedStartupSequence = true;
        Label count = UIPanel.FindDescendant(Widget(menu).widget!, SeasonPassWidgetBinding.TokenCountName)!.GetComponent<Label>()!;
        try
        {
            Assert.NotNull(rig.Pass.AwardMatchTokens("match-1", SeasonPassRig.User, true));
            if (missed == "a screen over the menu")
            {
                CustomParticle effect = CustomParticle.Instance ?? new SceneObject("CustomParticle").AddComponent<CustomParticle>();
                effect.ConfigurePreview(OverlayUiCamera.Instance, director.WindowContainer);
                effect.particlePrefabs ??= RewardIcons.Build();
                sequences.MatchSequence();
                Assert.True(rig.Game.RunUntil(() => rig.Pass.IsPresentingTokens, 3000), "the return did not fly the tokens");
                ((IRewardScreenQueue)director).Post(new RewardSet { Receipt = new GrantReceipt() });
                Assert.True(rig.Game.RunUntil(() => !sequences.IsPresentationRunning, 3000), "the return did not end");
                Assert.Equal(10, Unpresented(rig));
                Assert.Equal("0 / 100", count.Text);
                OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            }
            Assert.True(rig.Game.RunUntil(() => Unpresented(rig) == 0 && count.Text == "10 / 100", 1200), $"the widget shows {count.Text}, {Unpresented(rig)} tokens unshown");

            OWKEventManager.TriggerEvent(EventName.OpenSeasonPassUI);
            Assert.True(rig.Game.RunUntil(() => director.GetCurrentActivePanel() is SeasonPassUI { Rows.Count: > 0 }, 300), "the season pass screen did not open");
            Assert.Equal(count.Text, ((SeasonPassUI)director.GetCurrentActivePanel()!).ProgressText!.Text);
        }
        finally
        {
            SceneObject.Destroy(sequences.SceneObject);
            SceneObject.Destroy(director.SceneObject);
        }
    }

    // The widget tells where the pass stands: the next level and the tokens toward it. A won match's tokens are counted at its
    // result, and the widget takes them in only as their icons land, the last icon bringing the rest.
    [Fact]
    public void TheWidget_ShowsTheNextLevelAndItsTokens_AndAWonMatchsTokensCountInAsTheirIconsLand()
    {
        var container = new FakeContainer("c", "c-1");
        container.Server.Tags["TokensGain"] = "25";
        container.TokensGain = 25;
        container.Server.Balance["tokens"] = 90;
        using var rig = new SeasonPassRig(new FakeSchedule(("battle_pass", "c", "c-1", FeatureState.Running)), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        var (director, menu) = Menu(rig);
        CustomParticle effect = CustomParticle.Instance ?? new SceneObject("CustomParticle").AddComponent<CustomParticle>();
        effect.ConfigurePreview(OverlayUiCamera.Instance, director.WindowContainer);
        effect.particlePrefabs ??= RewardIcons.Build();
        try
        {
            SeasonPassWidget widget = Widget(menu);
            Label level = UIPanel.FindDescendant(widget.widget!, SeasonPassWidgetBinding.NextLevelName)!.GetComponent<Label>()!;
            Label count = UIPanel.FindDescendant(widget.widget!, SeasonPassWidgetBinding.TokenCountName)!.GetComponent<Label>()!;
            Slider bar = UIPanel.FindDescendant(widget.widget!, SeasonPassWidgetBinding.TokenBarName)!.GetComponent<Slider>()!;
            widget.Refresh();
            Assert.Equal((LocaHelper.GetPhrase("NextLevelX", "1"), "90 / 100", 90f), (level.Text, count.Text, bar.Value));

            Assert.NotNull(rig.Pass.AwardMatchTokens("match-1", SeasonPassRig.User, true));
            Assert.True(rig.Game.RunUntil(() => !rig.Pass.HasPendingTokens && rig.Screens.CurrentPass is { BalanceTokens: 115 }, 600), rig.Pass.LastProgressError);
            widget.Refresh();
            // Counted and delivered, shown on the pass's own screen, not yet in the widget: its flight tells it.
            Assert.Equal(115, rig.Pass.Tokens);
            Assert.Equal("90 / 100", count.Text);

            var seen = new List<string>();
            Routine flight = effect.StartRoutine(rig.Pass.PresentMatchTokens(widget.TokenTarget!));
            Assert.True(rig.Game.RunUntil(() =>
            {
                if (seen.Count == 0 || seen[^1] != level.Text + " " + count.Text) seen.Add(level.Text + " " + count.Text);
                return flight.IsDone;
            }, 1200));
            widget.Refresh();
            Assert.Equal((LocaHelper.GetPhrase("NextLevelX", "2"), "15 / 100"), (level.Text, count.Text));
            Assert.Equal(0, Unpresented(rig));
            // Icon by icon: 90, then up by 2 or 3 tokens per icon, through the level's end to 15 of the next.
            Assert.True(seen.Count >= 8, string.Join(", ", seen));
            Assert.Equal(LocaHelper.GetPhrase("NextLevelX", "1") + " 90 / 100", seen[0]);
        }
        finally
        {
            SceneObject.Destroy(director.SceneObject);
        }
    }

    // A single icon takes the whole flight; 25 tokens fly as 10 icons, the last landing when the flight's time is up whatever the
    // random pauses between the icons; every icon is heard as it lands and pulses the widget.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(25, 10)]
    public void TheTokenFlight_LastsItsFullTime_AndPlaysTheCollectSoundPerIcon(int tokensPerMatch, int icons)
    {
        var container = new FakeContainer("c", "c-1");
        container.Server.Tags["TokensGain"] = tokensPerMatch.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var rig = new SeasonPassRig(new FakeSchedule(("battle_pass", "c", "c-1", FeatureState.Running)), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        Canvas menu = Canvas.CreateRoot("Menu");
        RectTransform widget = RectTransform.Create("Widget", menu.Transform);
        widget.SizeDelta = new System.Numerics.Vector2(40f);
        CustomParticle effect = CustomParticle.Instance ?? new SceneObject("CustomParticle").AddComponent<CustomParticle>();
        effect.ConfigurePreview(OverlayUiCamera.Instance, menu.Transform);
        effect.particlePrefabs ??= RewardIcons.Build();
        var sounds = new List<(AudioManager.SoundType Sound, float At)>();
        rig.Pass.TokenSoundPlayed = sound => sounds.Add((sound, Time.GameTime));
        Assert.NotNull(rig.Pass.AwardMatchTokens("match-1", SeasonPassRig.User, true));
        Assert.Equal(tokensPerMatch, Unpresented(rig));

        float start = Time.GameTime;
        Routine flight = effect.StartRoutine(rig.Pass.PresentMatchTokens(widget));
        Assert.True(rig.Game.RunUntil(() => flight.IsDone, 1200));

        Assert.Equal(0, Unpresented(rig));
        Assert.Equal(Enumerable.Repeat(AudioManager.SoundType.Collect_XP, icons), sounds.Select(s => s.Sound));
        // On the frame the flight's time runs out, give or take the frame it started in.
        float frame = Time.DeltaTime;
        Assert.InRange(sounds[^1].At - start, BattlePassManager.TokenFlightSeconds - 1.5f * frame, BattlePassManager.TokenFlightSeconds + 1.5f * frame);
        Assert.True(sounds.Zip(sounds.Skip(1)).All(p => p.First.At <= p.Second.At), string.Join(", ", sounds.Select(s => (s.At - start).ToString("0.000"))));
        Assert.NotNull(widget.SceneObject.GetComponent<ResourceArrivalFeedback>());
        SceneObject.Destroy(menu.SceneObject);
    }

#if DEBUG
    [Fact]
    public void DebugTokens_WaitForThePlayPage_ThenFlyIntoTheWidget_AndAnotherAccountsRequestIsDropped()
    {
        using SeasonPassRig rig = Rig();
        var (director, menu) = Menu(rig);
        SequenceManager sequences = new SceneObject("SequenceManager").AddComponent<SequenceManager>();
        try
        {
            SwipeMenu swipe = menu.m_swipeMenue!;
            swipe.ScrollToPage(1);
            rig.Game.Frame(60);
            Assert.Equal(1, menu.GetMenuePoint());

            BattlePassManager.AddBattlePassTokenDebug(BattlePassManager.Instance, 4);
            rig.Game.Frame(30);
            Assert.Null(rig.Pass.LastProgressError);
            Assert.True(rig.Pass.IsDebugTokenFlightRequested);
            Assert.Equal(4, Unpresented(rig));

            swipe.ScrollToPage(SwipeMenu.PlayPage);
            rig.Game.Frame(60);
            rig.Pass.NotifyStateChanged();
            Assert.True(rig.Game.RunUntil(() => Unpresented(rig) == 0, 600), rig.Pass.LastProgressError);
            Assert.False(rig.Pass.IsDebugTokenFlightRequested);
            Assert.True(rig.Game.RunUntil(() => !rig.Pass.IsDebugTokenFlightRunning, 600), "did not happen: !rig.Pass.IsDebugTokenFlightRunning");

            // A grant whose account is gone before the menu could show it is forgotten.
            swipe.ScrollToPage(1);
            rig.Game.Frame(60);
            BattlePassManager.AddBattlePassTokenDebug(BattlePassManager.Instance, 4);
            Assert.True(rig.Pass.IsDebugTokenFlightRequested);
            rig.UserId = "user-2";
            rig.Pass.TryPresentDebugTokens();
            Assert.False(rig.Pass.IsDebugTokenFlightRequested);
        }
        finally
        {
            SceneObject.Destroy(sequences.SceneObject);
            SceneObject.Destroy(director.SceneObject);
        }
    }
#endif
}
