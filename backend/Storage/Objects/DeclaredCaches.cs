using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Storage.Objects;

// The live-ops and linking caches are declared here so that the registry knows their keys and flags;
// their members come with the packages that fill them.

[StorageObject("streaktournamentdatacache", true, true)]
public sealed partial class StreakTournamentDataCache : StorageObject<StreakTournamentDataCache>;

[StorageObject("lavaquestdatacache", true, true)]
public sealed partial class LavaQuestDataCache : StorageObject<LavaQuestDataCache>;

[StorageObject("linkedauthproviders", true, true)]
public sealed partial class LinkedAuthProvidersCache : StorageObject<LinkedAuthProvidersCache>;

[StorageObject("pendingdailyrewardclaims", true, true)]
public sealed partial class PendingDailyRewardClaimsCache : StorageObject<PendingDailyRewardClaimsCache>;

[StorageObject("dailyrewarddatacache", true, true)]
public sealed partial class DailyRewardDataCache : StorageObject<DailyRewardDataCache>;

[StorageObject("battlepassdatacache", true, true)]
public sealed partial class BattlePassDataCache : StorageObject<BattlePassDataCache>;

[StorageObject("battlepasspendingunlock", true, true)]
public sealed partial class BattlePassPendingUnlockCache : StorageObject<BattlePassPendingUnlockCache>;
