namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>The backend facade: server connection and device login.</summary>
public interface IBackendApi
{
    string? UserId { get; }

    /// <summary>A session is installed already.</summary>
    bool IsLoggedIn { get; }

    Task<BackendInitResult> InitializeAsync(CancellationToken cancellationToken);
}
