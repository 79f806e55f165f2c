using Bastionfray.Tests.Shared.Architecture;
using Xunit.Abstractions;

namespace Bastionfray.Server.Tests.Architecture;

/// <summary>
/// The server's rooms lean only on the rooms below them: Core on nothing, Data on Core, each service
/// on Core and Data; Hosting (with the program) composes them all and nothing names Hosting. Read
/// from the compiled assembly, so every kind of reference counts, not only what a using shows.
/// </summary>
public sealed class ServerDirectionsTests(ITestOutputHelper output)
{
    static readonly string[] s_Below = ["Core", "Data"];

    static readonly RoomDirections s_Directions = new("Bastionfray.Server", new Dictionary<string, string[]>
    {
        ["Core"] = [],
        ["Data"] = ["Core"],
        ["BattlePass"] = s_Below,
        ["Config"] = s_Below,
        ["DailyRewards"] = s_Below,
        ["Gifts"] = s_Below,
        ["Inventory"] = s_Below,
        ["LavaQuest"] = s_Below,
        ["LiveOps"] = s_Below,
        ["Players"] = s_Below,
        ["Push"] = s_Below,
        ["Storage"] = s_Below,
        ["StreakTournament"] = s_Below,
    }, composer: "Hosting");

    // References against the directions that are still to be moved away; this list may only shrink.
    static readonly string[] s_Known =
    [
        "BattlePass -> LiveOps: BattlePass.BattlePassService -> LiveOps.LiveOpsSchedule",
        "BattlePass -> LiveOps: BattlePass.BattlePassService -> LiveOps.ScheduledInstance",
        "DailyRewards -> LiveOps: DailyRewards.DailyRewardRules -> LiveOps.LiveOpsDailyRewardsFile",
        "DailyRewards -> LiveOps: DailyRewards.DailyRewardRules -> LiveOps.LiveOpsDailyTrackFile",
        "DailyRewards -> LiveOps: DailyRewards.DailyRewardsService -> LiveOps.LiveOpsDailyRewardsFile",
        "DailyRewards -> LiveOps: DailyRewards.DailyRewardsService -> LiveOps.LiveOpsDailyTrackFile",
        "DailyRewards -> LiveOps: DailyRewards.DailyRewardsService -> LiveOps.LiveOpsFeatureFile",
        "DailyRewards -> LiveOps: DailyRewards.DailyRewardsService -> LiveOps.LiveOpsSchedule",
        "DailyRewards -> LiveOps: DailyRewards.DailyRewardsService -> LiveOps.ScheduledInstance",
        "LavaQuest -> LiveOps: LavaQuest.LavaQuestRules -> LiveOps.LiveOpsLavaQuestFile",
        "LavaQuest -> LiveOps: LavaQuest.LavaQuestService -> LiveOps.LiveOpsFeatureFile",
        "LavaQuest -> LiveOps: LavaQuest.LavaQuestService -> LiveOps.LiveOpsLavaQuestFile",
        "LavaQuest -> LiveOps: LavaQuest.LavaQuestService -> LiveOps.LiveOpsSchedule",
        "LavaQuest -> LiveOps: LavaQuest.LavaQuestService -> LiveOps.ScheduledInstance",
        "LiveOps -> BattlePass: LiveOps.LiveOpsBattlePassFile -> BattlePass.BattlePassInfiniteRewardDefinition",
        "LiveOps -> BattlePass: LiveOps.LiveOpsSchedule -> BattlePass.BattlePassInstanceDefinition",
        "LiveOps -> BattlePass: LiveOps.LiveOpsSchedule -> BattlePass.BattlePassMilestoneDefinition",
        "LiveOps -> BattlePass: LiveOps.LiveOpsSchedule -> BattlePass.BattlePassTrackDefinition",
        "LiveOps -> BattlePass: LiveOps.LiveOpsTrackFile -> BattlePass.BattlePassMilestoneDefinition",
        "StreakTournament -> LiveOps: StreakTournament.StreakTournamentRules -> LiveOps.LiveOpsStreakMilestoneFile",
        "StreakTournament -> LiveOps: StreakTournament.StreakTournamentRules -> LiveOps.LiveOpsStreakRankRewardFile",
        "StreakTournament -> LiveOps: StreakTournament.StreakTournamentRules -> LiveOps.LiveOpsStreakTournamentFile",
        "StreakTournament -> LiveOps: StreakTournament.StreakTournamentService -> LiveOps.LiveOpsFeatureFile",
        "StreakTournament -> LiveOps: StreakTournament.StreakTournamentService -> LiveOps.LiveOpsSchedule",
        "StreakTournament -> LiveOps: StreakTournament.StreakTournamentService -> LiveOps.LiveOpsStreakMilestoneFile",
        "StreakTournament -> LiveOps: StreakTournament.StreakTournamentService -> LiveOps.LiveOpsStreakRankRewardFile",
        "StreakTournament -> LiveOps: StreakTournament.StreakTournamentService -> LiveOps.LiveOpsStreakTournamentFile",
        "StreakTournament -> LiveOps: StreakTournament.StreakTournamentService -> LiveOps.ScheduledInstance",
    ];

    [Fact]
    public void ServerTypes_ReferOnlyToTheRoomsBelowThem() =>
        s_Directions.AssertOnly(typeof(Bastionfray.Server.Hosting.GameServer).Assembly.Location, s_Known, output.WriteLine);
}
