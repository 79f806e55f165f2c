using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.LiveOps.PostAuth;

/// <summary>A live-ops module's post-login sync, run in the background: the login never waits for it,
/// and a failure or a session that ended is logged, never thrown.</summary>
public static class PostAuthBackgroundRun
{
    public static void Start(LogCategory log, string userId, CancellationToken sessionToken, Func<string, CancellationToken, Task> sync) =>
        RunAsync(log, userId, sessionToken, sync).Forget();

    static async Task RunAsync(LogCategory log, string userId, CancellationToken sessionToken, Func<string, CancellationToken, Task> sync)
    {
        log.Debug("Post-auth: syncing for user " + SecretLogFormat.Describe(userId));
        try
        {
            await sync(userId, sessionToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (sessionToken.IsCancellationRequested)
        {
            log.Info("Post-auth sync abandoned: user " + SecretLogFormat.Describe(userId) + " is no longer the authenticated account.");
        }
        catch (Exception e)
        {
            log.Warn("Post-auth sync failed: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
