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
    static readonly string[] s_Below = ["Core", "Data"];
    static readonly string[] s_OnLiveOps = ["Core", "Data", "LiveOps"];

    static readonly RoomDirections s_Directions = new("Bastionfray.Server", new Dictionary<string, string[]>
    {
        ["Core"] = [],
        ["Data"] = ["Core"],
        ["BattlePass"] = s_OnLiveOps,
        ["Config"] = s_Below,
        ["DailyRewards"] = s_OnLiveOps,
        ["Gifts"] = s_Below,
        ["Inventory"] = s_Below,
        ["LavaQuest"] = s_OnLiveOps,
        ["LiveOps"] = s_Below,
        ["Players"] = s_Below,
        ["Push"] = s_Below,
        ["Storage"] = s_Below,
        ["StreakTournament"] = s_OnLiveOps,
    }, composer: "Hosting");

    // References against the directions that are still to be moved away: none are left, and the list stays empty.
    static readonly string[] s_Known = [];

    [Fact]
    public void ServerTypes_ReferOnlyToTheRoomsBelowThem() =>
        s_Directions.AssertOnly(typeof(Bastionfray.Server.Hosting.GameServer).Assembly.Location, s_Known, output.WriteLine);
}
