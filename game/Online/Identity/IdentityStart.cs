using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Identity;

namespace Bastionfray.Game.Online.Identity;

/// <summary>
/// Starts the identity package once per process, on the main thread after the preferences are
/// loaded, so this installation's sticky id exists from the first run on.
/// </summary>
internal static class IdentityStart
{
    public static void Install()
    {
        ServiceScope services = DevozoVezarServices.Current;
        if (services.TryGet(out IIdentityService? _)) return;
        services.TryAdd<IKeychainService>(new RunKeychain());
        new IdentityPackage().Initialize();
        _ = IdentityPackage.IdentityService?.GetStickyId();
    }
}
