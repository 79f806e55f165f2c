using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Tests.Screens.Rewards;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>The match rewards double a booking at most once, and only as often a day as the limit of its result kind allows.</summary>
public sealed class MatchDoublingTests
{
    static readonly string s_balancing = MatchResultScreenTests.Balancing;

    static (int Coins, int Materials) Held => (PlayerInventory.GetItem(Items, InventoryItemType.Coins), PlayerInventory.GetItem(Items, InventoryItemType.BuildMaterials));

    [Theory]
    [InlineData(true, 40, 12)]
    [InlineData(false, 10, 4)]
    public void ABookingDoublesOnce_AndTheDaysDoublesOfItsKindStopAtTheLimit_WhileTheOtherKindStillDoubles(bool won, int coins, int materials)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Player.PlayerLevel = 1;
        Progress.SetPlayedMatches(5);
        // The day's chests used up: a win's booking opens none.
        Save.DailyCollectedChest = 100;
        MatchRewardService rewards = f.Services.Get<MatchRewardService>()!;
        string placement = won ? MatchRewardService.WinDoubledPlacement : MatchRewardService.LoseDoubledPlacement;

        MatchBooking first = rewards.BookMatch(won)!;
        var before = Held;
        Assert.True(rewards.BookDoubled(first, placement, true).Booked);
        Assert.Equal((before.Coins + coins, before.Materials + materials), Held);

        // The same booking a second time: refused, nothing credited or counted.
        Assert.Equal(DoubledReward.Refused, rewards.BookDoubled(first, placement, true));
        Assert.Equal((before.Coins + coins, before.Materials + materials), Held);
        Assert.Equal(1, Progress.GetDailyDoubleMatchRewardCount(won));

        bool[] accepted = new bool[MatchRewardService.DailyDoubleLimit];
        for (int i = 0; i < accepted.Length; i++)
        {
            MatchBooking next = rewards.BookMatch(won)!;
            before = Held;
            accepted[i] = rewards.BookDoubled(next, placement, true).Booked;
            Assert.Equal(accepted[i] ? (before.Coins + coins, before.Materials + materials) : before, Held);
        }

        // Two more doubles fill the day's three; the one past them is refused.
        Assert.Equal([true, true, false], accepted);
        Assert.Equal(MatchRewardService.DailyDoubleLimit, Progress.GetDailyDoubleMatchRewardCount(won));
        Assert.Equal(0, rewards.DoublesLeft(won));
        Assert.False(rewards.CanDouble(rewards.BookMatch(won)));

        // The other result kind is counted apart.
        Assert.Equal(0, Progress.GetDailyDoubleMatchRewardCount(!won));
        MatchBooking other = rewards.BookMatch(!won)!;
        Assert.True(rewards.BookDoubled(other, won ? MatchRewardService.LoseDoubledPlacement : MatchRewardService.WinDoubledPlacement, true).Booked);
        Assert.Equal((1, MatchRewardService.DailyDoubleLimit - 1), (Progress.GetDailyDoubleMatchRewardCount(!won), rewards.DoublesLeft(!won)));
    }
}
