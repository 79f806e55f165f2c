/*
 * Checks what SeasonPassPresentationData.Read makes of a running season pass and when NeedsRefresh
 * calls that snapshot stale. Each test shapes the fake server's data through Rig, reads a snapshot
 * from rig.Screens and rig.Catalogue, and compares its rows, items or ownership with what was put
 * in. A snapshot does not follow later claims, payments or syncs. The tests that change such state
 * therefore check that the old snapshot reports itself stale, then read a new one.
 */
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Game.Screens.SeasonPass;
using Bastionfray.Game.Tests.SeasonPass;

namespace Bastionfray.Game.Tests.Screens.SeasonPass;

/// <summary>The snapshot the season pass screen shows: rows from both tracks, reward items, ownership and when it goes stale.</summary>
public sealed class SeasonPassPresentationTests
{
    /// <summary>
    /// Rewards are written through the indexer, so a key given twice keeps its last amount instead
    /// of throwing.
    /// </summary>
    static BattlePassMilestoneData Milestone(int tokens, params (string Key, int Amount)[] rewards)
    {
        var milestone = new BattlePassMilestoneData { Requirements = { ["tokens"] = tokens } };
        foreach (var (key, amount) in rewards) milestone.Rewards[key] = amount;
        return milestone;
    }

    static SeasonPassRig Rig(Action<BattlePassData> shape)
    {
        var container = new FakeContainer("c", "c-1");
        // The data must be shaped before the rig is built and initialized, so that the first load
        // already holds it.
        shape(container.Server);
        var rig = new SeasonPassRig(new FakeSchedule(("battle_pass", "c", "c-1", FeatureState.Running)), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        return rig;
    }

    [Fact]
    public void FreeMilestones123AndPremium24_GiveRows1To4_WithTheLargerRequirement_AndThePremiumHeroCardsSum()
    {
        using SeasonPassRig rig = Rig(data =>
        {
            // Free level 3 holds only zero amounts, which make no reward, so the third row ends up
            // without a free side.
            data.Tracks["battlepass_free"].Milestones = new() { [1] = Milestone(10, ("gems", 5)), [2] = Milestone(20, ("gems", 5)), [3] = Milestone(30, ("gold", 0), ("gems", 0)) };
            data.Tracks["battlepass_premium"].Milestones = new() { [2] = Milestone(25, ("hero_cards", 10)), [3] = Milestone(35, ("hero_cards", 0), ("gems", 1)), [4] = Milestone(40, ("hero_cards", 25)) };
        });

        SeasonPassPresentationData pass = SeasonPassPresentationData.Read(rig.Screens, rig.Catalogue);

        Assert.Equal([1, 2, 3, 4], pass.Rows.Select(r => r.Milestone));
        // A level found in both tracks takes the larger requirement: level 2 has 20 and 25 and
        // gives 25, level 3 has 30 and 35 and gives 35. Levels 1 and 4 have one track each and
        // keep its value.
        Assert.Equal([10, 25, 35, 40], pass.Rows.Select(r => r.ExperienceRequired));
        Assert.Null(pass.Rows[0].Premium);
        Assert.Null(pass.Rows[2].Free);
        Assert.Null(pass.Rows[3].Free);
        Assert.Equal(("hero_cards", "Heroes/Name/" + (Game.Core.Types.HeroType)3, "10"), (pass.Rows[1].Premium!.Items[0].Key, pass.Rows[1].Premium!.Items[0].NameTerm, pass.Rows[1].Premium!.Amount));
        Assert.Equal(3, pass.HeroType);
        Assert.False(pass.PremiumOwned);
        // The sum runs over the premium levels: 10 + 0 + 25.
        Assert.Equal(35, SeasonPassPresentationData.PremiumHeroCards(pass.Feature));
        Assert.False(pass.NeedsRefresh(rig.Screens, rig.Catalogue));

        SeasonPassRowPresentation copy = pass.Rows[0].Copy();
        // Changing the copy's reward must not reach the snapshot, so Copy has to duplicate the
        // reward objects too and not just the row.
        copy.Free!.Claimed = true;
        Assert.False(pass.Rows[0].Free!.Claimed);
    }

    // The rows of the test above (requirements 10, 25, 35, 40 for levels 1 to 4): the play page's widget shows the next level and
    // the tokens gathered toward it since the level before, as the season pass screen's bar does.
    [Theory]
    [InlineData(0, 1, false, 0, 10)]
    [InlineData(9, 1, false, 9, 10)]
    [InlineData(10, 2, false, 0, 15)]
    [InlineData(30, 3, false, 5, 10)]
    [InlineData(39, 4, false, 4, 5)]
    [InlineData(40, 4, true, 1, 1)]
    [InlineData(500, 4, true, 1, 1)]
    public void LevelProgress_IsTheNextLevel_AndTheTokensTowardItSinceTheLevelBefore(int tokens, int next, bool allReached, int progress, int step)
    {
        using SeasonPassRig rig = Rig(data =>
        {
            data.Tracks["battlepass_free"].Milestones = new() { [1] = Milestone(10, ("gems", 5)), [2] = Milestone(20, ("gems", 5)), [3] = Milestone(30, ("gems", 1)) };
            data.Tracks["battlepass_premium"].Milestones = new() { [2] = Milestone(25, ("hero_cards", 10)), [3] = Milestone(35, ("gems", 1)), [4] = Milestone(40, ("hero_cards", 25)) };
        });

        // The step is the gap between neighbouring requirements: 30 tokens lie past level 2's 25
        // and short of level 3's 35, which gives 5 of 10. A requirement met exactly counts as
        // reached, so 10 tokens already show level 2 at 0 of 15. From 40 on, the last level stays
        // with a full bar of 1 of 1.
        Assert.Equal(new SeasonPassLevelProgress(next, allReached, progress, step), SeasonPassPresentationData.LevelProgress(rig.Screens.CurrentPass, tokens));
    }

    [Fact]
    public void ItemsFollowKeyOrder_AndTheClaimStateChangesMakeTheSnapshotStale()
    {
        using SeasonPassRig rig = Rig(data =>
        {
            // The keys are added out of alphabetical order on purpose, and a requirement of 0
            // makes the milestone claimable without tokens.
            data.Tracks["battlepass_free"].Milestones = new() { [1] = Milestone(0, ("wood", 2), ("gems", 50), ("chest", 3)) };
            data.Tracks["battlepass_premium"].Milestones = new() { [1] = Milestone(0, ("gems", 1)) };
        });

        SeasonPassPresentationData pass = SeasonPassPresentationData.Read(rig.Screens, rig.Catalogue);
        SeasonPassRewardPresentation free = pass.Rows[0].Free!;
        Assert.Equal(["chest", "gems", "wood"], free.Items.Select(i => i.Key));
        Assert.Equal("Chests/Name/Gold", free.Items[0].NameTerm);
        Assert.Same(free.Items[0].Icon, free.Icon);
        string[] lines = free.Amount.Split('\n');
        // A chest's value names its type, not a quantity: chest 3 is the gold chest and its amount
        // line reads 1, while gems show their own 50.
        Assert.Equal(("1", "50"), (lines[0], lines[1]));
        Assert.True(int.Parse(lines[2], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.True(free.CanClaim);
        // The premium milestone has the same requirement of 0 but its track is locked, so reaching
        // it is not enough to claim.
        Assert.False(pass.Rows[0].Premium!.CanClaim);

        Assert.True(rig.Pass.ClaimReward("battlepass_free", 1).Success);
        Assert.True(pass.NeedsRefresh(rig.Screens, rig.Catalogue));
        SeasonPassPresentationData after = SeasonPassPresentationData.Read(rig.Screens, rig.Catalogue);
        Assert.True(after.Rows[0].Free!.Claimed);
        Assert.False(after.NeedsRefresh(rig.Screens, rig.Catalogue));
    }

    [Theory]
    [InlineData("gold", 4, true, "Missing season pass reward tier: gold/4, premium=False.")]
    [InlineData("chest", 99, true, "Unknown season pass chest type: 99.")]
    [InlineData("hero_cards", 2, false, "Season pass hero_cards require a valid HeroType tag.")]
    [InlineData("stars", 2, true, "Unsupported season pass reward: stars.")]
    public void MalformedRewards_FailTheWholeRead(string key, int value, bool heroTag, string message)
    {
        using SeasonPassRig rig = Rig(data =>
        {
            if (!heroTag) data.Tags["HeroType"] = "abc";
            // The rest of the data stays valid, and the milestone's 100 tokens need not be
            // reached: one bad reward stops the read instead of being left out of the rows.
            data.Tracks["battlepass_free"].Milestones[1] = Milestone(100, (key, value));
        });

        var error = Assert.Throws<InvalidOperationException>(() => SeasonPassPresentationData.Read(rig.Screens, rig.Catalogue));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void APremiumTrackLockedOnTheServer_IsOwnedOnlyOnceTheServerUnlocksIt_APaidPurchaseWaitsForIt()
    {
        using SeasonPassRig rig = Rig(_ => { });
        SeasonPassPresentationData pass = SeasonPassPresentationData.Read(rig.Screens, rig.Catalogue);
        Assert.Equal((false, false), (pass.PremiumOwned, pass.PremiumPaid));

        // A purchase is first prepared for this pass and track, then its payment is recorded
        // against the same product id. The server's track is still locked after both steps.
        rig.Pass.GetProgressStore()!.PreparePurchase("c", "c-1", "bastionfray.pass.season", "battlepass_premium", null);
        Assert.True(rig.Pass.GetProgressStore()!.RecordPayment("bastionfray.pass.season", "tx-1"));
        Assert.True(pass.NeedsRefresh(rig.Screens, rig.Catalogue));
        pass = SeasonPassPresentationData.Read(rig.Screens, rig.Catalogue);
        Assert.Equal((false, true), (pass.PremiumOwned, pass.PremiumPaid));

        var container = (FakeContainer)rig.Service.Containers["c"];
        container.Server.Tracks["battlepass_premium"].Locked = false;
        // The unlock on the server reaches the pass only through a sync. Owned then turns true and
        // paid turns false, so the paid state covers just the wait between payment and unlock.
        Assert.True(rig.Await(rig.Pass.SyncAsync(null, CancellationToken.None)).IsSuccess);
        rig.Game.Frame(3);
        Assert.True(pass.NeedsRefresh(rig.Screens, rig.Catalogue));
        pass = SeasonPassPresentationData.Read(rig.Screens, rig.Catalogue);
        Assert.Equal((true, false), (pass.PremiumOwned, pass.PremiumPaid));
    }
}
