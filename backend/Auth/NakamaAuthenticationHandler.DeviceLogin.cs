using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Linking;

namespace Bastionfray.Backend.Auth;

public sealed partial class NakamaAuthenticationHandler
{
    public int StickyIdReadyTimeoutMs
    {
        get => _deviceLogin.StickyIdReadyTimeoutMs;
        set => _deviceLogin.StickyIdReadyTimeoutMs = value;
    }

    /// <summary>Logs the device in, or joins the login already running; completes once a session is installed and announced.</summary>
    public Task StartAuthentificationForDevice(CancellationToken cancellationToken = default) =>
        _deviceLogin.StartAuthentificationForDevice(cancellationToken);

    void RaiseAuthenticationFailed(string message) => RaiseGuarded(OnAuthenticationFailed, h => h(message), "OnAuthenticationFailed");

    void RaiseLegacyMigrationAttempted(LegacyMigrationDiagnostics attempt) =>
        RaiseGuarded(OnLegacyMigrationAttempted, h => h(attempt), "OnLegacyMigrationAttempted");
}
