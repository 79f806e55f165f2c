using Bastionfray.Tests.Shared.Architecture;
using Xunit.Abstractions;

namespace Bastionfray.Server.Tests.Architecture;

/// <summary>
/// The server's rooms lean only on the rooms below them: Core on nothing, Data on Core, each service
/// on Core and Data, and the live-ops features (battle pass, daily rewards, lava quest, streak
/// tournament) also on LiveOps, whose schedule and feature files they read; Hosting (with the program)
/// composes them all and nothing names Hosting. Read from the compiled assembly, so every kind of
/// reference counts, not only what a using shows.
/// </summary>
public sealed class ServerDirectionsTests(ITestOutputHelper output)
{
    static readonly string[] s_below = ["Core", "Data"];
    static readonly string[] s_onLiveOps = ["Core", "Data", "LiveOps"];

    static readonly RoomDirections s_directions = new("Bastionfray.Server", new Dictionary<string, string[]>
    {
        ["Core"] = [],
        ["Data"] = ["Core"],
        ["BattlePass"] = s_onLiveOps,
        ["Config"] = s_below,
        ["DailyRewards"] = s_onLiveOps,
        ["Gifts"] = s_below,
        ["Inventory"] = s_below,
        ["LavaQuest"] = s_onLiveOps,
        ["LiveOps"] = s_below,
        ["Players"] = s_below,
        ["Push"] = s_below,
        ["Storage"] = s_below,
        ["StreakTournament"] = s_onLiveOps,
    }, composer: "Hosting");

    // References against the directions that are still to be moved away: none are left, and the list stays empty.
    static readonly string[] s_known = [];

    [Fact]
    public void ServerTypes_ReferOnlyToTheRoomsBelowThem() =>
        s_directions.AssertOnly(typeof(Bastionfray.Server.Hosting.Composition.GameServer).Assembly.Location, s_known, output.WriteLine);
}
