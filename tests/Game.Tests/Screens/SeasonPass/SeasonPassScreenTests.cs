/*
 * Drives the season pass screen and the play page widget against a live pass controller with a
 * fake server behind it. Rig sets up tokens, tracks and locks and initializes the pass, Open
 * builds the screen from its template under a canvas of its own, and the tests then tap, advance
 * frames and read the screen's rows, labels and counts. Claims show at once, whereas sounds,
 * flying icons and server answers need frames to run. Tests that open the screen destroy its
 * canvas at the end, and those that switch the language set it back to English.
 */
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Ports.Presentation;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.SeasonPass;
using Bastionfray.Game.Tests.SeasonPass;

namespace Bastionfray.Game.Tests.Screens.SeasonPass;

/// <summary>The season pass screen on the live controller: rows, progress, a claim, claim-all with its feedback, and the play page widget.</summary>
public sealed class SeasonPassScreenTests
{
    static BattlePassMilestoneData Milestone(int tokens, string key, int amount) => new() { Requirements = { ["tokens"] = tokens }, Rewards = { [key] = amount } };

    /// <summary>
    /// Milestone i needs (i - 1) * 10 tokens, so the first is reached with none and four of them
    /// need 0, 10, 20 and 30. The free track gives i of its reward; the premium track gives 10 * i
    /// gems, or heroCards[i - 1] cards when heroCards is set, which must then have an entry for
    /// each milestone.
    /// </summary>
    static SeasonPassRig Rig(int milestones, int tokens, bool premiumOwned, int[]? heroCards = null, string freeReward = "gems", bool holdDeliveries = false)
    {
        var container = new FakeContainer("c", "c-1") { HoldDeliveries = holdDeliveries };
        // Balance, lock and milestones are all set before Initialize, so the pass starts from
        // them.
        container.Server.Balance["tokens"] = tokens;
        container.Server.Tracks["battlepass_premium"].Locked = !premiumOwned;
        container.Server.Tracks["battlepass_free"].Milestones = Enumerable.Range(1, milestones).ToDictionary(i => i, i => Milestone((i - 1) * 10, freeReward, i));
        container.Server.Tracks["battlepass_premium"].Milestones = Enumerable.Range(1, milestones)
            .ToDictionary(i => i, i => heroCards is not null ? Milestone((i - 1) * 10, "hero_cards", heroCards[i - 1]) : Milestone((i - 1) * 10, "gems", 10 * i));
        var rig = new SeasonPassRig(new FakeSchedule(("battle_pass", "c", "c-1", FeatureState.Running)), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        return rig;
    }

    /// <summary>
    /// The screen is activated before InitUI, and the frames after it give the rows time to be
    /// built and laid out; GetVisibleRow is used only after that. The caller owns the canvas and
    /// has to destroy it.
    /// </summary>
    static SeasonPassUI Open(SeasonPassRig rig)
    {
        Canvas canvas = Canvas.CreateRoot("SeasonPassCanvas", 0);
        SeasonPassUI screen = SceneObject.Instantiate(SeasonPassTemplate.Get().SceneObject, canvas.Transform).GetComponent<SeasonPassUI>()!;
        screen.SceneObject.SetActive(true);
        screen.InitUI();
        rig.Game.Frame(3);
        return screen;
    }

    [Fact]
    public void TheScreen_ShowsEveryMilestone_TheProgressTowardTheNext_AndWhatIsReady()
    {
        using SeasonPassRig rig = Rig(4, 15, false);
        SeasonPassUI screen = Open(rig);

        Assert.Equal([1, 2, 3, 4], screen.Rows.Select(r => r.Milestone));
        Assert.Equal([0, 10, 20, 30], screen.Rows.Select(r => r.ExperienceRequired));
        // 15 tokens reach the milestones at 0 and 10. Only their free rewards count, because the
        // premium track is locked.
        Assert.Equal(2, screen.ReadyCount);
        // Progress is measured from the last milestone reached: 15 - 10 gathered out of 20 - 10.
        Assert.Equal("5 / 10", screen.ProgressText!.Text);
        Assert.True(screen.ClaimAllButton!.Interactable);
        Assert.True(screen.UnlockPremiumButton!.Interactable);
        Assert.False(screen.emptyState!.ActiveSelf);

        SeasonPassRewardRowUI row = screen.rewardScroll!.GetVisibleRow(0)!;
        Assert.Equal(SeasonPassRewardState.Claimable, row.free.State);
        Assert.True(row.free.Ready);
        Assert.Equal(SeasonPassRewardState.PremiumLocked, row.premium.State);
        // A locked premium reward still takes taps although it is not ready, so Interactable alone
        // does not mean that it can be claimed.
        Assert.True(row.premium.Button!.Interactable);
        Assert.False(row.premium.Ready);
        Assert.Equal(SeasonPassRewardState.Future, screen.rewardScroll.GetVisibleRow(2)!.free.State);

        // A tap claims the reward into the save; the rebuilt row shows it claimed.
        int gems = Game.Meta.Progression.Inventory.PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, Game.Core.Types.InventoryItemType.Gems);
        row.OnFreeRewardClicked();
        // Free milestone 1 gives exactly 1 gem, and the claim is booked within the click, before
        // another frame runs.
        Assert.Equal(gems + 1, Game.Meta.Progression.Inventory.PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, Game.Core.Types.InventoryItemType.Gems));
        Assert.True(screen.Rows[0].Free!.Claimed);
        Assert.Equal(1, screen.ReadyCount);
        SceneObject.Destroy(screen.GetComponentInParent<Canvas>()!.SceneObject);
    }

    [Fact]
    public void ClaimAllOfTenRewards_PopsThemStaggered_WithSixClaimSounds_AndLeavesNothingReady()
    {
        using SeasonPassRig rig = Rig(5, 100, true);
        // 100 tokens lie past the last requirement of 40 and premium is owned, so 5 milestones on
        // 2 tracks give 10 rewards.
        SeasonPassUI screen = Open(rig);
        Assert.Equal(10, screen.ReadyCount);
        var sounds = new List<AudioManager.SoundType>();
        // The hook records each sound the feedback plays, in order, and has to be set before the
        // claim or the first click would be missed.
        screen.feedback!.SoundPlayed = sounds.Add;

        screen.RequestClaimAll();

        // No frame has run since the request, so the claims themselves are immediate and just
        // their feedback is spread over time.
        Assert.All(screen.Rows, r => Assert.True(r.Free!.Claimed && r.Premium!.Claimed));
        Assert.Equal(0, screen.ReadyCount);
        Assert.False(screen.ClaimAllButton!.Interactable);
        Assert.True(rig.Game.RunUntil(() => sounds.Count(s => s == AudioManager.SoundType.Collect) >= 6, 600), string.Join(",", sounds));
        // Reaching six sounds does not show that they stop there, so another 60 frames run before
        // the exact count. Ten rewards still make only six collect sounds.
        rig.Game.Frame(60);
        Assert.Equal(6, sounds.Count(s => s == AudioManager.SoundType.Collect));
        Assert.Equal(AudioManager.SoundType.Button_Click, sounds[0]);
        SceneObject.Destroy(screen.GetComponentInParent<Canvas>()!.SceneObject);
    }

    [Fact]
    public void ARewardReachedOnlyByTokensTheServerHoldsBack_SaysItWaitsForTheServer_InEachLanguage_AndIsReadyOnceTheServerTakesThem()
    {
        using SeasonPassRig rig = Rig(4, 5, false, holdDeliveries: true);
        var container = (FakeContainer)rig.Service.Containers["c"];
        SeasonPassUI screen = Open(rig);
        // The server's 5 tokens reach only the first milestone; the second needs 10.
        Assert.Equal(1, screen.ReadyCount);

        Assert.NotNull(rig.Pass.AwardMatchTokens("match-1", rig.Pass.PassProgressOwnerId, true));
        // The wait ends when the held sync carries exactly one award and the second row counts it
        // as waiting. By then the award is known to the pass but not yet accepted by the server.
        Assert.True(rig.Game.RunUntil(() => container.Syncs.Any(d => d is [{ Awards.Count: 1 }]) && screen.Rows[1].Free!.AwaitsServer, 600), rig.Pass.LastProgressError);
        rig.Game.Frame(2);
        SeasonPassRewardRowUI.RewardView waiting = screen.rewardScroll!.GetVisibleRow(1)!.free;
        // A waiting reward is neither ready nor tappable and leaves the ready count at 1, so
        // claim-all does not count it either.
        Assert.Equal((SeasonPassRewardState.AwaitingServer, false, false), (waiting.State, waiting.Ready, waiting.Button!.Interactable));
        Assert.Equal(1, screen.ReadyCount);
        // The third milestone needs 20 tokens, which the award does not reach, so it stays an
        // ordinary future reward.
        Assert.False(screen.Rows[2].Free!.AwaitsServer);
        try
        {
            foreach ((Game.Core.Localization.LanguageOption language, string shown) in new[]
                     {
                         (Game.Core.Localization.LanguageOption.EN, "Waiting for server"), (Game.Core.Localization.LanguageOption.DE, "Wartet auf Server"),
                         (Game.Core.Localization.LanguageOption.JA, "サーバー待ち"),
                     })
            {
                Game.Core.Localization.LocaHelper.ApplyLanguage(language);
                rig.Game.Frame(2);
                // The labels are read after an explicit refresh, so that they show the language
                // just applied.
                screen.RefreshVisuals();
                Assert.Equal(shown, screen.rewardScroll.GetVisibleRow(1)!.free.StateLabel!.Text);
            }
        }
        finally
        {
            // The language is shared by the whole game, so it is put back even when an assertion
            // fails; otherwise later tests would read texts in another language.
            Game.Core.Localization.LocaHelper.ApplyLanguage(Game.Core.Localization.LanguageOption.EN);
        }

        container.HoldDeliveries = false;
        // Nothing refreshes the screen by hand here: once the server accepts the tokens, the
        // running frames alone must turn the row claimable. The null check lets the wait go on
        // through a frame in which the row is not visible.
        Assert.True(rig.Game.RunUntil(() => screen.rewardScroll.GetVisibleRow(1)?.free is { State: SeasonPassRewardState.Claimable, Ready: true }, 600),
            rig.Pass.LastProgressError);
        Assert.Equal(2, screen.ReadyCount);
        SceneObject.Destroy(screen.GetComponentInParent<Canvas>()!.SceneObject);
    }

    /// <summary>
    /// Stands in for the main menu's counters. It has a place for cards only and returns null for
    /// the others, and it counts an arrival just when the target is that very card transform.
    /// </summary>
    sealed class MenuCounters(RectTransform panel, RectTransform cards) : IRewardCounters
    {
        public int CardArrivals;
        public RectTransform? MainMenuPanel => panel;
        public RectTransform? Counter(RewardCounter counter) => counter == RewardCounter.Card ? cards : null;
        public void PlayArrivalFeedback(RectTransform target) { if (ReferenceEquals(target, cards)) CardArrivals++; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClaimedHeroCard_FliesToTheMenusCardCounter_AndWithoutAMenuNothingFlies(bool withMenu)
    {
        using SeasonPassRig rig = Rig(2, 0, false, freeReward: "hero_cards");
        Canvas menu = Canvas.CreateRoot("Menu");
        RectTransform panel = RectTransform.Create("MainMenuPanel", menu.Transform), cards = RectTransform.Create("CardTarget", menu.Transform);
        // The counter gets a size and a position away from the origin, so the icons have a real
        // target to fly to.
        cards.SizeDelta = new System.Numerics.Vector2(40f);
        cards.Transform.Position = new System.Numerics.Vector3(100f, 900f, 0f);
        // An existing particle instance is reused, and its prefabs are built only if it has none
        // yet.
        CustomParticle icons = CustomParticle.Instance ?? new SceneObject("CustomParticle").AddComponent<CustomParticle>();
        icons.ConfigurePreview(OverlayUiCamera.Instance, menu.Transform);
        icons.particlePrefabs ??= RewardIcons.Build();
        var counters = new MenuCounters(panel, cards);
        // The counters are registered before the screen opens. Without them the claim must still
        // succeed, only with no arrivals.
        if (withMenu) rig.Game.Run.Services.Set<IRewardCounters>(counters);
        SeasonPassUI screen = Open(rig);

        screen.rewardScroll!.GetVisibleRow(0)!.OnFreeRewardClicked();

        Assert.True(screen.Rows[0].Free!.Claimed);
        rig.Game.Frame(120);
        // The number of icons comes from iconsPerReward and not from the reward's amount, which is
        // a single card here.
        Assert.Equal(withMenu ? screen.feedback!.iconsPerReward : 0, counters.CardArrivals);
        SceneObject.Destroy(screen.GetComponentInParent<Canvas>()!.SceneObject);
        SceneObject.Destroy(menu.SceneObject);
    }

    [Fact]
    public void TheFocus_OpensOnTheFirstRewardWaiting_ElseTheLastClaimed()
    {
        // Rows carry a free reward only, so the focus depends on nothing but requirement, tokens
        // and claimed state.
        static SeasonPassRowPresentation Row(int requirement, bool claimed) => new()
        {
            ExperienceRequired = requirement,
            Free = new() { HasClaimState = true, RequiredTokens = requirement, Claimed = claimed, Items = [new("gems", "", null, 5)] },
        };
        List<SeasonPassRowPresentation> rows = [.. Enumerable.Range(0, 10).Select(i => Row(i * 10, i <= 4))];
        // Rows 0 to 4 are claimed and row 5 needs 50 of the 55 tokens, so it is the first one
        // waiting.
        Assert.Equal(5, SeasonPassUI.GetRewardFocusIndex(rows, 55, false));
        rows = [.. Enumerable.Range(0, 10).Select(i => Row(i * 10, i <= 7))];
        // Row 8 needs 80 and there are 75 tokens, so nothing waits and the focus falls back to row
        // 7, the last one claimed.
        Assert.Equal(7, SeasonPassUI.GetRewardFocusIndex(rows, 75, false));
        rows = [.. Enumerable.Range(0, 10).Select(i => Row(i * 10 + 10, false))];
        // With nothing reached and nothing claimed the focus is the first row; an empty list gives
        // -1, which callers must not use as an index.
        Assert.Equal(0, SeasonPassUI.GetRewardFocusIndex(rows, 0, false));
        Assert.Equal(-1, SeasonPassUI.GetRewardFocusIndex([], 0, false));
    }

    [Fact]
    public void TheWidget_ShowsThePremiumHeroCards_HidesOutsideSeasonPassModes_AndComesBack()
    {
        using SeasonPassRig rig = Rig(3, 0, false, [10, 0, 25]);
        var page = new SceneObject("PlayPage");
        SeasonPassWidget widget = SeasonPassTemplate.BuildWidget(page.Transform);
        rig.Game.Frame(2);
        Assert.True(widget.Binding!.HasActiveFeature);
        Assert.True(widget.widget!.ActiveSelf);
        // The widget adds up the premium hero cards of all milestones, 10 + 0 + 25, whatever the
        // tokens reached so far.
        Assert.Equal("x35", widget.widget.GetComponentInChildren<Game.Screens.Framework.HeroLoadoutUIElement>(true)!.RewardAmount!.Text);
        Assert.True(widget.indicator!.SceneObject.ActiveSelf);

        ModeManager mode = new SceneObject("Mode").AddComponent<ModeManager>();
        // The mode's flag is picked up while frames run. Only the widget's inner object is
        // switched off, so the component around it can switch it on again when the flag returns.
        mode.useSeasonPass = false;
        rig.Game.Frame(2);
        Assert.False(widget.widget.ActiveSelf);
        mode.useSeasonPass = true;
        rig.Game.Frame(2);
        Assert.True(widget.widget.ActiveSelf);

        SceneObject.Destroy(page);
        SceneObject.Destroy(mode.SceneObject);
        rig.Game.Frame(1);
    }

    [Fact]
    public void EveryTextOfTheScreen_ComesFromTheLanguageTable_InAllTwelveLanguages()
    {
        using SeasonPassRig rig = Rig(4, 15, false);
        SeasonPassUI screen = Open(rig);
        SeasonPassRewardRowUI row = screen.rewardScroll!.GetVisibleRow(0)!;
        try
        {
            foreach (Game.Core.Localization.LanguageOption language in Enum.GetValues<Game.Core.Localization.LanguageOption>())
            {
                Game.Core.Localization.LocaHelper.ApplyLanguage(language);
                rig.Game.Frame(2);
                screen.RefreshVisuals();
                // These labels cover only the states this rig brings up, a claimable free reward
                // and a locked premium one. The terms of the other states are looked up directly
                // below.
                foreach (Label label in new[] { screen.LevelText!, screen.UnlockPremiumText!, screen.claimAllText!, screen.featuredHeroName!, row.free.StateLabel!, row.premium.StateLabel! })
                    Assert.False(string.IsNullOrWhiteSpace(label.Text), $"{language}: {label.SceneObject.Name} is empty");
                // The control character is the fallback for a missing term. Getting it back means
                // that the language has no entry, which an ordinary fallback text could hide.
                foreach (string term in new[] { "Phrases/SeasonPassRewardClaimed", "Phrases/SeasonPassRewardLocked", "Phrases/SeasonPassRewardReady",
                    "Phrases/SeasonPassRewardUpcoming", "Phrases/SeasonPassRewardWaiting", "Phrases/NoSeasonPassRunning", "Shop/SeasonPass", "Shop/ClaimAll", "Shop/FreeTrack", "Shop/PremiumTrack",
                    "Phrases/NextLevelX", "Phrases/UnlockPremium", "Phrases/PremiumUnlocked", "Phrases/EndsInX", "SingleWords/Max" })
                    Assert.NotEqual("\u0001", Game.Core.Localization.LocaHelper.GetTerm(term, "\u0001", Game.Core.Localization.LocaHelper.GetLocalizationLanguageName(language)));
            }
        }
        finally
        {
            Game.Core.Localization.LocaHelper.ApplyLanguage(Game.Core.Localization.LanguageOption.EN);
        }
        SceneObject.Destroy(screen.GetComponentInParent<Canvas>()!.SceneObject);
    }
}
