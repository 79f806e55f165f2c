/*
 * Checks how reward heroes are read from an offer package, and how shop, battle pass and daily
 * login queries answer on small hand-written rows. The package case calls the data object
 * directly; the other two build rows with BalancingFixture, load them into a handler and then
 * query it. Missing shop rows must give null plus a logged error, so the class joins the log
 * collection and LogCapture sees no other test's lines.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Core.Balancing;

[Collection(LogCollection.Name)]
public class BalancingMonetizationQueryTests
{
    /// <summary>
    /// Repeated IDs collapse in first-seen order, so 20, 3, 20 gives two heroes and succeeds. An
    /// unknown ID such as 99 is dropped and makes the result false, while the known heroes are
    /// still returned. With 0 cards an empty hero list is valid but a listed hero is not, and a
    /// negative count fails even with no heroes.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 20, 20, 99 }, false, new[] { HeroType.VampireHunter })]
    [InlineData(5, new[] { 20, 3, 20 }, true, new[] { HeroType.VampireHunter, HeroType.FireMage })]
    [InlineData(0, new[] { 20 }, false, new HeroType[0])]
    [InlineData(0, new int[0], true, new HeroType[0])]
    [InlineData(-1, new int[0], false, new HeroType[0])]
    public void Reward_heroes_of_a_package(int heroCards, int[] heroes, bool ok, HeroType[] expected)
    {
        var package = new IAPOfferPackageInfoData { HeroCards = heroCards, Heroes = [.. heroes] };

        Assert.Equal(ok, package.TryGetRewardHeroes(out var result));
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Shop_lookups_name_what_is_missing()
    {
        var handler = new BalancingFixture()
            .Shop("GP", """{"ID":1,"P":0.99,"V":80}""")
            .Shop("CP", """{"ID":3,"C":100}""")
            .Shop("BP", """{"S":2,"XP":120}""", """{"S":1,"XP":100,"F":{"C":2,"G":50}}""")
            .Load();
        // Opened after Load, so the list compared at the end holds errors from the lookups alone,
        // in call order.
        using var log = new LogCapture();

        Assert.Equal(80, handler.GetGemPackData(1)!.Value);
        Assert.Null(handler.GetGemPackData(2));
        Assert.Null(handler.GetWildCardPackData(1));
        Assert.Null(handler.GetGoldPackData(1));
        Assert.Null(handler.GetWoodPackData(1));
        Assert.Equal(100, handler.GetShopChestData(3)!.Cost);
        Assert.Null(handler.GetShopChestData(4));
        Assert.Null(handler.GetIAPOfferPackageData((int)IAPOfferType.Vip2));
        // Stays silent where the getter above logs, so Vip2 appears once in the expected errors.
        Assert.False(handler.TryGetIAPOfferPackageData((int)IAPOfferType.Vip2, out _));
        Assert.Null(handler.GetArenaUnlockPackData());
        // The rows were given as step 2, then step 1; the query returns them sorted by step.
        Assert.Equal([1, 2], handler.GetBattlePassTierData().Select(t => t.Step));
        Assert.Equal(2, handler.GetBattlePassTierData()[0].FreeReward!.Chest);
        Assert.Null(handler.GetBattlePassTierData()[1].FreeReward);

        Assert.Equal(
        [
            "Missing gem pack data: 2", "Missing wild card pack data: 1", "Missing gold pack data: 1", "Missing wood pack data: 1",
            "Missing shop chest data: 4", "Missing IAP offer package data: Vip2", "Missing special offer pack data: ArenaUnlockPack",
        ], log.Errors);
    }

    [Fact]
    public void Daily_login_days_are_locked_and_typed_by_their_row()
    {
        // The day number is the row's position. Only feature 2, also accepted as the text
        // "Ressource", lets the item type pick bricks or gems; item 7 there, or item 2 under
        // feature 4, falls back to Coin.
        var handler = new BalancingFixture().Rows(21,
            """{"F":2,"IT":1,"A":80}""", """{"F":2,"IT":7,"A":5}""", """{"F":3,"IT":30,"A":1}""", """{"F":4,"IT":2,"A":1}""", """{"F":"Ressource","IT":"2","A":10}""").Load();

        var days = handler.GetDailyLoginRewards();

        Assert.Equal([1, 2, 3, 4, 5], days.Select(d => d.DayNumber));
        Assert.All(days, d => Assert.Equal(DailyRewardVisualState.Locked, d.State));
        Assert.Equal(
            [DailyLoginRewardType.Bricks, DailyLoginRewardType.Coin, DailyLoginRewardType.HeroReward, DailyLoginRewardType.Coin, DailyLoginRewardType.Gem],
            days.Select(d => d.RewardType));
        Assert.Equal(80, days[0].RewardAmount);
    }
}
