using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport.Clients.Config;

public interface IUpdateCheckClient : INakamaClient
{
    Task<CompetitiveEventsMinVersionResp> GetCompetitiveEventsMinVersion(CancellationToken token);

#if DEBUG
    Task<CompetitiveEventsMinVersionResp> UpdateCompetitiveEventsMinVersion(string minVersionCompetitiveEvents, CancellationToken token);

    Task ResetCompetitiveEventsMinVersion(CancellationToken token);
#endif

    /// <summary>Asks with the login-call headers, so it works before login.</summary>
    Task<UpdateCheckResponse> UpdateCheck(MobilePlatform platform, string currentVersion, CancellationToken token);

#if DEBUG
    Task<bool> AddUpdateCheckRule(MobilePlatform platform, string versionStart, string versionEnd, UpdateCheckAction action, CancellationToken token);

    Task<bool> RemoveUpdateCheckRule(MobilePlatform platform, string versionStart, string versionEnd, UpdateCheckAction action, CancellationToken token);

    Task<bool> ClearAllUpdateCheckRules(CancellationToken token);
#endif
}
