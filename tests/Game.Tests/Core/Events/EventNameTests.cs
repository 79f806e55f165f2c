/*
 * Pins the numeric values of the event names, so that inserting, removing or reordering members
 * can't shift them unnoticed.
 */
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Tests.Core.Events;

public class EventNameTests
{
    [Fact]
    public void Names_are_numbered_zero_to_seventy_five_in_order_with_the_retired_left_out()
    {
        int[] retired = [27];
        int[] values = Enum.GetValues<EventName>().Select(v => (int)v).ToArray();
        // Range(0, 76) covers 0 to 75, and taking out 27 leaves 75 values. GetValues sorts by
        // number, so declaration order doesn't matter here, but a duplicated number would fail.
        Assert.Equal(Enumerable.Range(0, 76).Except(retired), values);
    }

    [Theory]
    [InlineData(EventName.ScreenCancel, 0)]
    [InlineData(EventName.UpdateRessources, 12)]
    [InlineData(EventName.VideoAdFree, 20)]
    [InlineData(EventName.CastleDestroyed, 24)]
    [InlineData(EventName.EndTurn, 48)]
    [InlineData(EventName.openShopOrPopup, 55)]
    [InlineData(EventName.OpenMessageUI, 75)]
    public void Stored_numbers_stay_put(EventName name, int value) => Assert.Equal(value, (int)name);
}
