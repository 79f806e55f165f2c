/*
 * Checks how NakamaTrackerRegistry passes login and account-link events on to the trackers
 * registered with it. A recording tracker turns each call into a string in a list the test owns,
 * so the order and number of deliveries can be compared at once. The log capture shows what
 * happens to an exception thrown by a tracker.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Tests.Transport;

namespace Bastionfray.Backend.Tests.Auth;

public sealed class NakamaTrackerRegistryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every capture starts empty and
    /// ends with Dispose.
    /// </summary>
    readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Several trackers may write to the same list. The strings leave out some arguments, such as
    /// isNewUser and the error message, so these tests do not check those.
    /// </summary>
    sealed class Tracker(List<string> calls, bool failOnAuthFailed = false) : INakamaEventTracker
    {
        public void TrackAuthStarted(NakamaLoginType authType, bool isFirstLaunch) => calls.Add("started " + authType + " " + isFirstLaunch);
        public void TrackAuthSuccess(NakamaLoginType authType, int durationMs, string? userId, bool isNewUser) => calls.Add("success " + userId + " " + durationMs);
        public void TrackNakamaUserIdReceived(string? serverUserID, NakamaLoginType authType, bool isNewUser) => calls.Add("user " + serverUserID);
        public void TrackAuthFailed(NakamaLoginType authType, string? errorCode, string? errorMessage, int retryCount)
        {
            if (failOnAuthFailed) throw new InvalidOperationException("analytics down");
            calls.Add("failed " + errorCode + " " + retryCount);
        }
        public void TrackAccountLinkSuccess(NakamaLoginType authType) => calls.Add("linked " + authType);
        public void TrackAccountLinkFailed(NakamaLoginType authType) => calls.Add("link failed " + authType);
    }

    [Fact]
    public void Notify_ReachesATrackerRegisteredTwiceTwice_AndNothingWithoutTrackers()
    {
        var registry = new NakamaTrackerRegistry();
        // Sent before any tracker exists: it must neither throw nor be kept for later. The two
        // "started" entries below both come from the next call.
        registry.NotifyAuthStarted(NakamaLoginType.Device, true);
        var calls = new List<string>();
        var tracker = new Tracker(calls);
        registry.Register(tracker);
        // Registration does not remove duplicates, so the five notifications below give ten
        // entries, both deliveries of one event coming before the next event.
        registry.Register(tracker);

        registry.NotifyAuthStarted(NakamaLoginType.Device, true);
        registry.NotifyAuthSuccess(NakamaLoginType.Device, 120, "u1", false);
        registry.NotifyNakamaUserIdReceived("u1", NakamaLoginType.Device, false);
        registry.NotifyAccountLinkSuccess(NakamaLoginType.GooglePlayGames);
        registry.NotifyAccountLinkFailed(NakamaLoginType.EmailCode);

        Assert.Equal(
            ["started Device True", "started Device True", "success u1 120", "success u1 120", "user u1", "user u1",
             "linked GooglePlayGames", "linked GooglePlayGames", "link failed EmailCode", "link failed EmailCode"],
            calls);
        Assert.Equal("tracker", Assert.Throws<ArgumentNullException>(() => registry.Register(null!)).ParamName);
    }

    [Fact]
    public void NotifyAuthFailed_LogsAThrowingTrackerOnAuth_AndTheOthersStillHearOfIt()
    {
        var registry = new NakamaTrackerRegistry();
        var calls = new List<string>();
        // The failing tracker is registered first on purpose: if its exception escaped the
        // registry, the second one would hear nothing.
        registry.Register(new Tracker(calls, failOnAuthFailed: true));
        registry.Register(new Tracker(calls));

        registry.NotifyAuthFailed(NakamaLoginType.Device, "14", "unavailable", 2);

        Assert.Equal(["failed 14 2"], calls);
        Assert.Equal(["EXCEPTION NakamaLogger.Auth: NakamaEventTracker failed on TrackAuthFailed <- analytics down"],
            _log.Lines.Where(l => l.Level == LogVerbosity.Error).Select(l => l.Line));
    }
}
