/*
 * Exercises a tracker registry base class and the impression sanitizer without any server.
 * Recorders are registered with a small registry, NotifyShown dispatches to them, and the shared
 * calls list and the registry's Warnings then show who was reached and what was reported. The
 * sanitizer tests are plain input and output tables and need no registry.
 */
using Bastionfray.Backend.Core.Tracking;

namespace Bastionfray.Backend.Tests.Package;

public sealed class TrackerRegistryBaseTests
{
    public interface IFeatureTracker
    {
        void TrackShown(string placement);
    }

    sealed class Recorder(List<string> calls, string name, Exception? failure = null) : IFeatureTracker
    {
        public void TrackShown(string placement)
        {
            // The call is recorded before the throw, so a failing tracker still leaves an entry
            // and the number of entries tells how far a dispatch got.
            calls.Add(name + ":" + placement);
            if (failure is not null) throw failure;
        }

        // Every recorder claims to equal every other: the registry must compare by identity.
        public override bool Equals(object? obj) => obj is Recorder;
        /// <summary>
        /// Equal objects must share a hash. With differing hashes a lookup by hash could keep two
        /// recorders apart without comparing them by identity, and the test would miss it.
        /// </summary>
        public override int GetHashCode() => 1;
    }

    sealed class FeatureTrackerRegistry : TrackerRegistryBase<IFeatureTracker>
    {
        public List<string> Warnings { get; } = [];
        protected override void LogWarning(string message) => Warnings.Add(message);
        /// <summary>
        /// Dispatch is handed only a lambda, yet the failure warning asserted below names
        /// NotifyShown, so renaming this method breaks that text.
        /// </summary>
        public void NotifyShown(string placement) => Dispatch(t => t.TrackShown(placement));
    }

    [Fact]
    public void Register_KeepsOneEntryAndWarnsOnce_WhenTheSameObjectComesTwice_ButKeepsDistinctEqualObjects()
    {
        var calls = new List<string>();
        var registry = new FeatureTrackerRegistry();
        var a = new Recorder(calls, "a");

        registry.Register(a);
        registry.Register(a);
        registry.Register(new Recorder(calls, "b"));
        registry.NotifyShown("shop");

        // Sorting leaves the order of calls open. Three registrations giving two entries show that
        // only the repeated object was dropped.
        Assert.Equal(["a:shop", "b:shop"], calls.Order());
        string warning = Assert.Single(registry.Warnings);
        Assert.Equal("FeatureTrackerRegistry: tracker '" + typeof(Recorder).FullName + "' already registered; ignoring duplicate.", warning);
        Assert.Equal("tracker", Assert.Throws<ArgumentNullException>(() => registry.Register(null!)).ParamName);
    }

    [Fact]
    public void Dispatch_LogsAThrowingTrackerAndCallsTheNext_ButLetsOutOfMemoryAbort()
    {
        var calls = new List<string>();
        var registry = new FeatureTrackerRegistry();
        registry.Register(new Recorder(calls, "bad", new InvalidOperationException("tracker broke")));
        registry.Register(new Recorder(calls, "good"));

        registry.NotifyShown("menu");

        Assert.Equal(2, calls.Count);
        string warning = Assert.Single(registry.Warnings);
        Assert.StartsWith(typeof(Recorder).FullName + " failed on NotifyShown: System.InvalidOperationException: tracker broke", warning, StringComparison.Ordinal);

        // InsufficientMemoryException derives from OutOfMemoryException, so this also covers
        // subclasses. It must leave Dispatch instead of becoming a warning, and the single
        // recorded call shows that the second tracker was not reached.
        var fatal = new FeatureTrackerRegistry();
        var fatalCalls = new List<string>();
        fatal.Register(new Recorder(fatalCalls, "oom", new InsufficientMemoryException()));
        fatal.Register(new Recorder(fatalCalls, "after"));
        Assert.Throws<InsufficientMemoryException>(() => fatal.NotifyShown("menu"));
        Assert.Single(fatalCalls);
    }

    [Theory]
    [InlineData(null, "main_menu")]
    [InlineData("   ", "main_menu")]
    [InlineData("  shop  ", "shop")]
    public void SanitizePlacement_DefaultsBlankAndTrims(string? placement, string expected) =>
        Assert.Equal(expected, ImpressionSanitizer.SanitizePlacement(placement));

    /// <summary>
    /// "  Click " is trimmed to "Click", which still fails because the match is case-sensitive, and
    /// the report quotes the trimmed text. Null and blank become "click" without a report.
    /// </summary>
    [Theory]
    [InlineData(null, "click", null)]
    [InlineData(" ", "click", null)]
    [InlineData(" automatic ", "automatic", null)]
    [InlineData("click", "click", null)]
    [InlineData("  Click ", "click", "impressionTriggerType 'Click' is not a Morv enum value (automatic, click); coercing to 'click'.")]
    [InlineData("push", "click", "impressionTriggerType 'push' is not a Morv enum value (automatic, click); coercing to 'click'.")]
    public void SanitizeImpressionTriggerType_KeepsOnlyTheExactValues_AndReportsTheRest(string? value, string expected, string? report)
    {
        var reports = new List<string>();

        Assert.Equal(expected, ImpressionSanitizer.SanitizeImpressionTriggerType(value, reports.Add));

        Assert.Equal(report is null ? [] : [report], reports);
    }
}
