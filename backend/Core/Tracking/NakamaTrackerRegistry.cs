/*
 * Passes each Notify call to the shared private Notify, which runs the matching tracker method on
 * the registered trackers in turn. It runs synchronously, so a slow tracker holds up the login or
 * link code that raised the event.
 */
using System.Collections.Concurrent;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Core.Tracking;

/// <summary>
/// Fans the login and account-link events out to the registered analytics trackers, on the calling
/// thread. A tracker that throws is logged and the next one still hears of the event.
/// </summary>
public sealed class NakamaTrackerRegistry
{
    /// <summary>
    /// The bag allows registration while an event is being sent: enumeration works on a snapshot,
    /// so a tracker added meanwhile first hears the next event. It promises no registration order.
    /// </summary>
    readonly ConcurrentBag<INakamaEventTracker> _trackers = [];

    /// <summary>No duplicate check: a tracker registered twice hears every event twice.</summary>
    public void Register(INakamaEventTracker tracker)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        _trackers.Add(tracker);
    }

    /// <summary>
    /// The nameof text only labels the log entry if a tracker throws; it must match the method
    /// called in the lambda.
    /// </summary>
    public void NotifyAuthStarted(NakamaLoginType authType, bool isFirstLaunch) =>
        Notify(NakamaLogger.Auth, nameof(INakamaEventTracker.TrackAuthStarted), t => t.TrackAuthStarted(authType, isFirstLaunch));

    public void NotifyAuthSuccess(NakamaLoginType authType, int durationMs, string? userId, bool isNewUser) =>
        Notify(NakamaLogger.Auth, nameof(INakamaEventTracker.TrackAuthSuccess), t => t.TrackAuthSuccess(authType, durationMs, userId, isNewUser));

    public void NotifyNakamaUserIdReceived(string? serverUserID, NakamaLoginType authType, bool isNewUser) =>
        Notify(NakamaLogger.Auth, nameof(INakamaEventTracker.TrackNakamaUserIdReceived), t => t.TrackNakamaUserIdReceived(serverUserID, authType, isNewUser));

    public void NotifyAuthFailed(NakamaLoginType authType, string? errorCode, string? errorMessage, int retryCount) =>
        Notify(NakamaLogger.Auth, nameof(INakamaEventTracker.TrackAuthFailed), t => t.TrackAuthFailed(authType, errorCode, errorMessage, retryCount));

    /// <summary>
    /// Link events log tracker failures under Linking, while the login events above use Auth.
    /// </summary>
    public void NotifyAccountLinkSuccess(NakamaLoginType authType) =>
        Notify(NakamaLogger.Linking, nameof(INakamaEventTracker.TrackAccountLinkSuccess), t => t.TrackAccountLinkSuccess(authType));

    public void NotifyAccountLinkFailed(NakamaLoginType authType) =>
        Notify(NakamaLogger.Linking, nameof(INakamaEventTracker.TrackAccountLinkFailed), t => t.TrackAccountLinkFailed(authType));

    void Notify(LogCategory category, string operation, Action<INakamaEventTracker> call)
    {
        foreach (INakamaEventTracker tracker in _trackers)
        {
            // The try sits inside the loop so that one failure ends only that tracker's call; no
            // exception from a tracker reaches the caller through this catch.
            try { call(tracker); }
            catch (Exception e) { category.Exception(e, "NakamaEventTracker failed on " + operation); }
        }
    }
}
