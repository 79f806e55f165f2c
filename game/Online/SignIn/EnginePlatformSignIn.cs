/*
 * Forwards the backend's sign-in calls to the engine's device and keeps no state; Install offers
 * an instance to the current service scope.
 */
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Engine.Devices;
using Bastionfray.Game.Core.Ports.Startup;

namespace Bastionfray.Game.Online.SignIn;

/// <summary>The backend's games sign-in through the engine's device stand-in.</summary>
internal sealed class EnginePlatformSignIn : Bastionfray.Backend.Core.Platform.IPlatformSignIn
{
    public static void Install() => DevozoVezarServices.Current.TryAdd<Bastionfray.Backend.Core.Platform.IPlatformSignIn>(new EnginePlatformSignIn());

    /// <summary>
    /// Looked up on each use, not cached here.
    /// </summary>
    static Bastionfray.Engine.Devices.IGamesSignIn Device => Devices.GamesSignIn;

    public bool IsAuthenticated => Device.IsAuthenticated;

    public void Activate() => Device.Activate();

    /// <summary>
    /// The status crosses by number, so both enums must keep equal values for equal meanings; an
    /// unmatched number casts without an exception.
    /// </summary>
    public void ManuallyAuthenticate(Action<PlatformSignInStatus> callback) => Device.ManuallyAuthenticate(status => callback((PlatformSignInStatus)(int)status));

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string?> callback) => Device.RequestServerSideAccess(forceRefreshToken, callback);

    public string GetUserId() => Device.GetUserId();
}
