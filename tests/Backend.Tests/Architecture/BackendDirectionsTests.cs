using Bastionfray.Backend.Core.Registry;
using Bastionfray.Tests.Shared.Architecture;
using Xunit.Abstractions;

namespace Bastionfray.Backend.Tests.Architecture;

/// <summary>
/// The backend's rooms lean only on the rooms below them: Core on nothing, Transport on Core, each
/// feature on Core and Transport, and Package, which puts the client together, on all. Read from the
/// compiled assembly, so every kind of reference counts, not only what a using shows.
/// </summary>
public sealed class BackendDirectionsTests(ITestOutputHelper output)
{
    static readonly string[] s_Below = ["Core", "Transport"];

    static readonly RoomDirections s_Directions = new("Bastionfray.Backend", new Dictionary<string, string[]>
    {
        ["Core"] = [],
        ["Transport"] = ["Core"],
        ["Auth"] = s_Below,
        ["Identity"] = s_Below,
        ["Linking"] = s_Below,
        ["LiveOps"] = s_Below,
        ["Players"] = s_Below,
        ["Push"] = s_Below,
        ["Storage"] = s_Below,
    }, composer: "Package");

    // References against the directions that are still to be moved away; this list may only shrink.
    static readonly string[] s_Known =
    [
        "Linking -> Storage: Linking.NakamaLinkingHandler -> Storage.Objects.LinkedAuthProvidersCache",
        "LiveOps -> Storage: LiveOps.BattlePass.BattlePassService -> Storage.Objects.BattlePassDataCache",
        "LiveOps -> Storage: LiveOps.BattlePass.BattlePassService -> Storage.Objects.BattlePassPendingUnlockCache",
        "LiveOps -> Storage: LiveOps.BattlePass.Internal.BattlePassContainerHandler -> Storage.Objects.BattlePassDataCache",
        "LiveOps -> Storage: LiveOps.BattlePass.Internal.BattlePassContainerHandler -> Storage.Objects.BattlePassPendingUnlockCache",
        "LiveOps -> Storage: LiveOps.DailyRewards.DailyRewardContainerHandler -> Storage.Objects.DailyRewardDataCache",
        "LiveOps -> Storage: LiveOps.DailyRewards.DailyRewardContainerHandler -> Storage.Objects.PendingDailyRewardClaimsCache",
        "LiveOps -> Storage: LiveOps.DailyRewards.DailyRewardsInspection -> Storage.Objects.PendingDailyRewardClaimsCache",
        "LiveOps -> Storage: LiveOps.DailyRewards.DailyRewardsService -> Storage.Objects.DailyRewardDataCache",
        "LiveOps -> Storage: LiveOps.DailyRewards.DailyRewardsService -> Storage.Objects.PendingDailyRewardClaimsCache",
        "LiveOps -> Storage: LiveOps.LavaQuest.LavaQuestContainerHandler -> Storage.Objects.LavaQuestDataCache",
        "LiveOps -> Storage: LiveOps.LavaQuest.LavaQuestService -> Storage.Objects.LavaQuestDataCache",
        "LiveOps -> Storage: LiveOps.StreakTournament.StreakTournamentContainerHandler -> Storage.Objects.StreakTournamentDataCache",
        "LiveOps -> Storage: LiveOps.StreakTournament.StreakTournamentService -> Storage.Objects.StreakTournamentDataCache",
        "Storage -> LiveOps: Storage.Objects.BattlePassDataCache -> LiveOps.BattlePass.BattlePassCacheGate",
        "Storage -> LiveOps: Storage.Objects.BattlePassDataCache -> LiveOps.BattlePass.BattlePassData",
        "Storage -> LiveOps: Storage.Objects.BattlePassPendingUnlockCache -> LiveOps.BattlePass.BattlePassCacheGate",
        "Storage -> LiveOps: Storage.Objects.BattlePassPendingUnlockCache -> LiveOps.BattlePass.BattlePassDiscardedUnlock",
        "Storage -> LiveOps: Storage.Objects.BattlePassPendingUnlockCache -> LiveOps.BattlePass.PendingTrackUnlock",
        "Storage -> LiveOps: Storage.Objects.DailyRewardDataCache -> LiveOps.DailyRewards.DailyRewardData",
        "Storage -> LiveOps: Storage.Objects.LavaQuestDataCache -> LiveOps.LavaQuest.LavaQuestAnalyticsEmitState",
        "Storage -> LiveOps: Storage.Objects.LavaQuestDataCache -> LiveOps.LavaQuest.LavaQuestData",
        "Storage -> LiveOps: Storage.Objects.LavaQuestDataCache -> LiveOps.LavaQuest.LavaQuestDataCopy",
        "Storage -> LiveOps: Storage.Objects.PendingDailyRewardClaimsCache -> LiveOps.DailyRewards.PendingClaim",
        "Storage -> LiveOps: Storage.Objects.StreakTournamentDataCache -> LiveOps.StreakTournament.StreakTournamentData",
    ];

    [Fact]
    public void BackendTypes_ReferOnlyToTheRoomsBelowThem() =>
        s_Directions.AssertOnly(typeof(DevozoVezarServices).Assembly.Location, s_Known, output.WriteLine);

    [Theory]
    [InlineData("Bastionfray.Backend.Core.Registry.DevozoVezarServices", "Core")]
    [InlineData("Bastionfray.Backend.Storage.Service.StorageService+Flush", "Storage")]
    [InlineData("Bastionfray.Backend.Marker", "Package")]
    [InlineData("Bastionfray.BackendOther.Thing", null)]
    [InlineData("<PrivateImplementationDetails>", null)]
    public void RoomOf_ReadsTheRoomFromTheNamespace(string type, string? room) =>
        Assert.Equal(room, s_Directions.RoomOf(type));
}
