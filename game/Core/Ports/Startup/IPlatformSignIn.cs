namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>One platform sign-in and account binding (a component on the loading manager's object).</summary>
public interface IPlatformSignIn
{
    string? LinkedUserId { get; }
    string? VerifiedSwitchFromUserId { get; }
    bool SessionChangeRequested { get; }
    Task<bool> SignInAsync(IBackendApi api, CancellationToken cancellationToken);

    /// <summary>Removes the sign-in from the scene once it is no longer needed.</summary>
    void Remove();
}
