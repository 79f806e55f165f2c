namespace Bastionfray.Backend.Core.Contracts;

/// <summary>
/// The live-ops features' post-login work run again for the signed-in account, whose states on the server changed without
/// a new login (another account was joined into it): each feature binds and syncs what the server holds now.
/// </summary>
public interface ILiveOpsReload
{
    /// <summary>Ends when every feature has run its work again (a failure of one is its own log line, not the caller's).</summary>
    Task ReloadAsync(CancellationToken cancellationToken);
}
