using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Identity;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Online.Identity;

/// <summary>
/// Starts the identity package once per service scope, on the main thread after the preferences
/// are loaded, so this installation's sticky id exists from the first run on.
/// </summary>
internal static class IdentityStart
{
    static readonly Lock s_Gate = new();

    public static void Install()
    {
        ServiceScope services = DevozoVezarServices.Current;
        try
        {
            lock (s_Gate)
            {
                if (services.TryGet(out IIdentityService? _)) return;
                services.TryAdd<IKeychainService>(new RunKeychain());
                new IdentityPackage().Initialize();
            }
            if (services.TryGet(out IStickyId? stickyId)) stickyId!.Initialize();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The game plays offline without its backend ids.
            Log.Warning($"The identity package could not start ({e.Message}); the backend ids are made at the next start.");
        }
    }
}
