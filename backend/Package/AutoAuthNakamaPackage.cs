using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Modules;

namespace Bastionfray.Backend.Package;

/// <summary>
/// Starts the login once every other package has started, when the backend settings ask for an
/// automatic login: it has the highest priority, so the registry starts it last.
/// </summary>
public sealed class AutoAuthNakamaPackage : IPackage
{
    public const int BootPriority = int.MaxValue;

    public string Name => PackageInfo.Name + ".AutoAuth";
    public string DisplayName => "Nakama Auto Auth";
    public Version Version => PackageInfo.Version;
    public int Priority => BootPriority;

    public void Initialize()
    {
        if (NakamaAutoAuthSuppress.IsSuppressed)
        {
            NakamaLogger.Auth.Info("Auto Auth skipped: suppressed until explicit InitializeAsync / StartAuthentificationForDevice "
                                   + "(LogoutAsync with suppressAutoAuthUntilExplicitLogin).");
            return;
        }
        DevozoVezarServices.Get<INakamaApiService>().InitializeAsync(CancellationToken.None).Forget();
    }
}
