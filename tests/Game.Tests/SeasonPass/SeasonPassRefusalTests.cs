using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.SeasonPass;

namespace Bastionfray.Game.Tests.SeasonPass;

/// <summary>
/// The pass as the server decides it: tokens it has not credited yet show but unlock no claim, and a
/// claim it refused is taken back once, reward and all, and not sent to it again.
/// </summary>
public sealed class SeasonPassRefusalTests
{
    static FakeSchedule Schedule() => new([("battle_pass", "c", "c-1", FeatureState.Running)]);

    static int Gems => PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems);

    [Fact]
    public void TokensTheServerHoldsBack_ShowAtOnce_UnlockTheirMilestoneOnlyOnceItCreditsThem_AndThoseCountedMeanwhileFollowWithoutAnotherMatch()
    {
        var container = new FakeContainer("c", "c-1") { HoldDeliveries = true };
        using var rig = new SeasonPassRig(Schedule(), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        string owner = rig.Pass.PassProgressOwnerId!;

        for (int match = 1; match <= 10; match++)
            Assert.NotNull(rig.Pass.AwardMatchTokens("match-" + match, owner, true));
        Assert.True(rig.Game.RunUntil(() => container.Syncs.Any(s => s is [{ Awards.Count: 10 }]), 600), rig.Pass.LastProgressError);

        Assert.Equal((100, 0), (rig.Pass.Tokens, container.Server.Balance["tokens"]));
        Assert.False(rig.Pass.CanClaim("battlepass_free", 1));
        Assert.False(rig.Pass.ClaimReward("battlepass_free", 1).Success);
        Assert.Empty(rig.Pass.RewardReceipts);

        // Matches won while the delivery is held wait for it: they are not part of it.
        for (int match = 11; match <= 15; match++)
            Assert.NotNull(rig.Pass.AwardMatchTokens("match-" + match, owner, true));
        Assert.True(rig.Game.RunUntil(() => container.Syncs.Count(s => s is [{ Awards.Count: 10 }]) >= 2, 600), rig.Pass.LastProgressError);
        Assert.DoesNotContain(container.Syncs, s => s is [{ Awards.Count: > 10 }]);

        // The server takes them when asked again, as it said, and the later ones follow at once: the milestone can be claimed now.
        container.HoldDeliveries = false;
        Assert.True(rig.Game.RunUntil(() => container.Server.Balance["tokens"] == 150 && !rig.Pass.HasPendingTokens, 600),
            $"{container.Server.Balance["tokens"]} tokens on the server; {rig.Pass.LastProgressError}");
        Assert.Contains(container.Syncs, s => s is [{ Awards.Count: 5 }]);
        Assert.True(rig.Game.RunUntil(() => rig.Pass.CanClaim("battlepass_free", 1), 300));
        Assert.True(rig.Pass.ClaimReward("battlepass_free", 1).Success);
    }

    [Fact]
    public void AClaimTheServerRefuses_IsTakenBackOnce_AndNotSentAgain_UntilItsBalanceReachesTheMilestone()
    {
        var container = new FakeContainer("c", "c-1") { ServerRefusesClaims = true };
        container.Server.Balance["tokens"] = 250;
        using var rig = new SeasonPassRig(Schedule(), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        rig.Game.Frame(5);
        int gems = Gems;

        BattlePassRewardPayout paid = rig.Pass.ClaimReward("battlepass_free", 2);
        Assert.True(paid.Success, paid.Error);
        Assert.Equal(gems + 5, Gems);
        // Another device spent the tokens meanwhile: the server refuses the claim when it is reported.
        container.Server.Balance["tokens"] = 0;

        Assert.True(rig.Game.RunUntil(() => !rig.Pass.RewardReceipts.ContainsKey(paid.ReceiptId!), 600), rig.Pass.LastRewardError);
        Assert.Equal((gems, 1), (Gems, container.ReportedClaims));
        InventoryData stored = rig.Game.Stored<InventoryData>(InventoryData.SAVE_KEY);
        Assert.DoesNotContain(paid.ReceiptId!, stored.ProcessedSeasonPassReceipts ?? []);
        Assert.DoesNotContain(stored.Grants ?? [], g => g.Id == paid.ReceiptId);
        Assert.Equal(gems, stored.SavedInventoryItems![(int)InventoryItemType.Gems]);
        Assert.Equal(BattlePassMilestoneStatus.Unclaimed, rig.Pass.CurrentData!.Tracks["battlepass_free"].Milestones[2].Status);
        Assert.False(rig.Pass.HasUnsettledRewards);

        // Syncs go on as ever, and none of them carries the claim.
        int syncs = container.Syncs.Count;
        Assert.True(rig.Await(rig.Pass.SyncAsync(null, CancellationToken.None)).IsSuccess);
        rig.Pass.OnMatchReturned();
        Assert.True(rig.Game.RunUntil(() => container.Syncs.Count > syncs && !rig.Pass.IsBusy, 300));
        rig.Game.Frame(10);
        Assert.Equal((1, gems), (container.ReportedClaims, Gems));
        Assert.False(rig.Pass.CanClaim("battlepass_free", 2));

        // Once the server's balance reaches the milestone again, it is claimed and paid anew.
        (container.Server.Balance["tokens"], container.ServerRefusesClaims) = (250, false);
        Assert.True(rig.Await(rig.Pass.SyncAsync(null, CancellationToken.None)).IsSuccess);
        Assert.True(rig.Game.RunUntil(() => rig.Pass.CanClaim("battlepass_free", 2), 300));
        Assert.True(rig.Pass.ClaimReward("battlepass_free", 2).Success);
        Assert.Equal(gems + 5, Gems);
    }
}
