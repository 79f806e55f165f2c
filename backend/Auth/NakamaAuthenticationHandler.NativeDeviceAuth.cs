using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Linking;
using System.Globalization;

namespace Bastionfray.Backend.Auth;

public sealed partial class NakamaAuthenticationHandler
{
    /// <summary>An earlier device login the handler stopped waiting for is still running after the bound.</summary>
    public sealed class NativeDeviceAuthDrainTimeoutException(int timeoutMs)
        : TimeoutException(string.Format(CultureInfo.InvariantCulture, "Native device-auth drain timed out after {0}ms.", timeoutMs));

    /// <summary>One device login under the initialisation time-out, recorded from before it starts until its native call ends.</summary>
    internal Task<Session?> AuthenticateDeviceOperationAsync(Func<CancellationToken, Task<Session?>> operation, CancellationToken token) =>
        _nativeDeviceAuth.AuthenticateDeviceOperationAsync(operation, token);

    /// <summary>The device login the session recovery started, which the next drain also waits for.</summary>
    internal void TrackRecoveryDeviceAuth(Task task) => _nativeDeviceAuth.TrackRecoveryDeviceAuth(task);

    /// <summary>Waits, within the initialisation time-out, until no recorded device login is running.</summary>
    internal Task DrainNativeDeviceAuthAsync(CancellationToken token) => _nativeDeviceAuth.DrainNativeDeviceAuthAsync(token);

    Task<Session?> AuthenticateWithDeviceAsync(INakamaAuthenticator authenticator, CancellationToken token) =>
        _nativeDeviceAuth.AuthenticateWithDeviceAsync(authenticator, GetApiClient(), token);

    async Task<Session?> AuthenticateLegacyMigrationDeviceOperationAsync(Func<CancellationToken, Task<Session?>> operation, CancellationToken token)
    {
        try
        {
            return await AuthenticateDeviceOperationAsync(operation, token);
        }
        catch (TimeoutException e) when (e is not NativeDeviceAuthDrainTimeoutException)
        {
            throw new LegacyDeviceAuthenticationTimeoutException(e);
        }
    }
}
