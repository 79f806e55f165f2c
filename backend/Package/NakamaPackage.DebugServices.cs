using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Package;

/// <summary>The testers' services, registered in debug builds only: a release build has no call that logs in as another device.</summary>
public sealed partial class NakamaPackage
{
    partial void AddDebugServices(NakamaApiService apiService);

#if DEBUG
    partial void AddDebugServices(NakamaApiService apiService) => AddOwnedService<ILegacyMigrationDebugService>(apiService);
#endif
}
