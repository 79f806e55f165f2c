/*
 * Checks how log categories turn calls into lines: level gating, timestamps, tags, formatting,
 * channel routing and scope lookup. A category looks up its sink and optional diagnostics service
 * in a service scope; the tests fill that scope with recording fakes and compare the text that
 * arrives. Diagnostics must be registered before the first write where a test depends on its
 * settings. Later tests cover the helpers that log failures instead of throwing, and a resettable
 * lazy value.
 */
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.Core.Logging;

public sealed class LogCategoryTests
{
    readonly ServiceScope _services = new();
    readonly RecordingLogSink _sink = new();

    public LogCategoryTests() => _services.Add<ILogSink>(_sink);

    /// <summary>
    /// The test's scope is passed explicitly, so these categories don't depend on the ambient one.
    /// </summary>
    LogCategory Category(string name = "Ctx.Cat", LogChannelType type = LogChannelType.All, TimeProvider? clock = null) =>
        new(name, type, _services, clock);

    /// <summary>
    /// Writes one line per level plus both exception forms, in a fixed order that the expected
    /// lists below rely on.
    /// </summary>
    static void WriteEveryLevel(LogCategory c)
    {
        c.Debug("d");
        c.Info("i");
        c.Warn("w");
        c.Error("e");
        c.Exception(new InvalidOperationException("x"));
        c.Exception(new InvalidOperationException("inner"), "wrapped");
    }

    [Fact]
    public void Category_WritesEveryLevelWithoutClockText_WhenNoDiagnosticsServiceIsRegistered()
    {
        WriteEveryLevel(Category());

        // An exception logged without a message carries no category name; one with a message gets
        // the name, the message and then the inner text.
        Assert.Equal(
            ["Ctx.Cat: d", "Ctx.Cat: i", "Ctx.Cat: w", "Ctx.Cat: e", "EXCEPTION x", "EXCEPTION Ctx.Cat: wrapped <- inner"],
            _sink.Texts);
        // Only the first four are compared, because the sink itself assigns the level to exception
        // lines.
        Assert.Equal([LogVerbosity.Debug, LogVerbosity.Info, LogVerbosity.Warning, LogVerbosity.Error], _sink.Lines.Take(4).Select(l => l.Level));
    }

    /// <summary>
    /// Verbosity sets the lowest level written: Warning drops d and i. Turning off runtime logs or
    /// the category drops everything below Error even at Debug verbosity, while errors and
    /// exceptions still get through.
    /// </summary>
    [Theory]
    [InlineData(LogVerbosity.Warning, true, true, "w,e,EXCEPTION x,EXCEPTION wrapped <- inner")]
    [InlineData(LogVerbosity.Info, true, true, "i,w,e,EXCEPTION x,EXCEPTION wrapped <- inner")]
    [InlineData(LogVerbosity.Error, true, true, "e,EXCEPTION x,EXCEPTION wrapped <- inner")]
    [InlineData(LogVerbosity.Debug, false, true, "e,EXCEPTION x,EXCEPTION wrapped <- inner")]
    [InlineData(LogVerbosity.Debug, true, false, "e,EXCEPTION x,EXCEPTION wrapped <- inner")]
    public void Category_DropsGatedLevels_ButAlwaysWritesErrorsAndExceptions(LogVerbosity verbosity, bool runtimeLogs, bool enabled, string expected)
    {
        _services.Add<IDiagnosticsService>(new FakeDiagnostics { Verbosity = verbosity, RuntimeDebugLogsEnabled = runtimeLogs });
        LogCategory category = Category();
        category.Enabled = enabled;

        WriteEveryLevel(category);

        // The category prefix is cut out so that the cases can list bare messages.
        Assert.Equal(expected.Split(','), _sink.Texts.Select(t => t.Replace("Ctx.Cat: ", "", StringComparison.Ordinal)));
    }

    [Fact]
    public void RunContinuing_LogsAFailedStepWithItsMessage_AndReturnsForTheNext()
    {
        LogCategory category = Category();
        var ran = new List<string>();

        // The throwing step is logged and swallowed, so the caller moves on to the flush. The
        // successful step logs nothing, and its failure text goes unused.
        category.RunContinuing(() => throw new InvalidOperationException("boom"), "emission failed; continuing");
        category.RunContinuing(() => ran.Add("flush"), "flush failed");

        Assert.Equal(["flush"], ran);
        Assert.Equal(["EXCEPTION Ctx.Cat: emission failed; continuing <- boom"], _sink.Texts);
    }

    [Fact]
    public void Category_CachesClockTextForOneSecond_WhenTimestampsAreOn()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        // Without a fixed zone the expected hours would depend on the machine's local time.
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        _services.Add<IDiagnosticsService>(new FakeDiagnostics { EnableLogTimestamps = true });
        LogCategory category = Category(clock: clock);

        category.Info("a");
        clock.Advance(TimeSpan.FromMilliseconds(999));
        category.Info("b");
        // At 999 ms the cached text is still used; 2 ms more makes 1001 ms, past the one-second
        // life, so it is built again as 10:00:01.
        clock.Advance(TimeSpan.FromMilliseconds(2));
        category.Info("c");

        Assert.Equal(["[10:00:00] Ctx.Cat: a", "[10:00:00] Ctx.Cat: b", "[10:00:01] Ctx.Cat: c"], _sink.Texts);
    }

    [Fact]
    public void Category_PrefixesTagsAndFormatsArguments()
    {
        var context = new LogContext("GiftsLogger", _services, null);
        LogCategory category = context.GetOrCreateCategory("Service").Reference;

        category.WarnTag("sync", "late");
        category.InfoTagFormat("t", "{0} of {1}", 1.5, 2);
        // The placeholder is never closed, so formatting fails; the raw text is logged with its
        // arguments in brackets instead of throwing out of a log call.
        category.ErrorFormat("broken {0", 7);

        Assert.Equal(["GiftsLogger.Service: [sync] late", "GiftsLogger.Service: [t] 1.5 of 2", "GiftsLogger.Service: broken {0 [7]"], _sink.Texts);
    }

    [Fact]
    public void Context_ReturnsTheSameCategoryForAName_AndTheFirstChannelTypeWins()
    {
        var context = new LogContext("NakamaLogger", _services, null);

        LogCategory first = context.GetOrCreateCategory("Server", LogChannelType.Remote).Reference;
        // The name alone is the key: the request for Local returns the existing category, which
        // stays Remote.
        LogCategory again = context.GetOrCreateCategory("Server", LogChannelType.Local).Reference;

        Assert.Same(first, again);
        Assert.Equal("NakamaLogger.Server", first.Name);
        Assert.Equal(LogChannelType.Remote, again.ChannelType);
    }

    /// <summary>
    /// The platform sink stands for the local channel and the adapter for the remote one. All
    /// contains both, so one message reaches both.
    /// </summary>
    [Theory]
    [InlineData(LogChannelType.Remote, "remote")]
    [InlineData(LogChannelType.Local, "local")]
    [InlineData(LogChannelType.All, "local,remote")]
    public void Category_ReachesOnlyTheAdaptersItsChannelTypeContains(LogChannelType type, string expected)
    {
        var remote = new RecordingAdapter(LogChannelType.Remote);
        var diagnostics = new FakeDiagnostics();
        diagnostics.Register(remote);
        _services.Add<IDiagnosticsService>(diagnostics);

        // The diagnostics service is registered before the category is made and used, so the
        // adapter is known when the message is routed.
        Category(type: type).Info("hello");

        var reached = new List<string>();
        if (_sink.Lines.Count > 0) reached.Add("local");
        if (remote.Lines.Count > 0) reached.Add("remote");
        Assert.Equal(expected.Split(','), reached);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void Category_IsNamedUnknownAndLogsOneError_WhenItsNameIsBlank(string? name)
    {
        // A blank name does not throw, since a bad logger name should not stop its owner; the
        // constructor logs the argument error and falls back to a usable name.
        LogCategory category = Category(name!);

        Assert.Equal("Unknown", category.Name);
        Assert.Equal(["EXCEPTION Category name cannot be null or whitespace (Parameter 'name')"], _sink.Texts);
    }

    [Fact]
    public void Category_LooksForTheDiagnosticsServiceInTheScopeItIsUsedIn_AfterFindingOneElsewhere()
    {
        // Made without a scope, so it uses the ambient one at the time of each call.
        var shared = new LogCategory("Shared.Cat");
        var quiet = new ServiceScope();
        quiet.Add<ILogSink>(new RecordingLogSink());
        quiet.Add<IDiagnosticsService>(new FakeDiagnostics { Verbosity = LogVerbosity.Error });
        using (DevozoVezarServices.UseIsolatedScope(quiet)) shared.Info("dropped");

        // This scope has no diagnostics service, so nothing gates the line. Had the category kept
        // the one found in the first scope, its Error verbosity would have dropped "kept" too.
        using (DevozoVezarServices.UseIsolatedScope(_services)) shared.Info("kept");

        Assert.Equal(["Shared.Cat: kept"], _sink.Texts);
    }

    [Fact]
    public void ThrowOrLog_LogsTheMadeException_AndNeverThrows()
    {
        LogCategory category = Category();

        category.ThrowOrLog<ArgumentException>("bad value");
        // ArgumentException has no constructor for four integers, so creating it fails, and that
        // failure is logged in its place.
        category.ThrowOrLog<ArgumentException>(1, 2, 3, 4);

        Assert.Equal("EXCEPTION bad value", _sink.Texts.First());
        Assert.StartsWith("EXCEPTION ArgumentException could not be made", _sink.Texts.Last(), StringComparison.Ordinal);
    }

    [Fact]
    public void LazyRef_MakesOnFirstRead_AndAgainAfterReset()
    {
        int made = 0;
        // The counter shows how often the factory ran: two reads give 1, and the read after Reset
        // runs it again and gives 2.
        var lazy = new LazyRef<int>(() => ++made);

        Assert.False(lazy.IsValueCreated);
        Assert.Equal(1, lazy.Reference);
        Assert.Equal(1, lazy.Reference);
        lazy.Reset();
        Assert.Equal(2, lazy.Reference);
        Assert.Equal("valueFactory", Assert.Throws<ArgumentNullException>(() => new LazyRef<int>(null!)).ParamName);
    }

    /// <summary>
    /// Records what reaches an adapter, keeping the message template without its arguments; the
    /// tests only ask whether anything arrived.
    /// </summary>
    sealed class RecordingAdapter(LogChannelType filter) : ILogAdapter
    {
        public List<string> Lines { get; } = new();
        public LogChannelType ChannelFilter => filter;
        public void Debug(ILogCategory category, string message) => Lines.Add(message);
        public void DebugFormat(ILogCategory category, string message, params object?[] args) => Lines.Add(message);
        public void Info(ILogCategory category, string message) => Lines.Add(message);
        public void InfoFormat(ILogCategory category, string message, params object?[] args) => Lines.Add(message);
        public void Warn(ILogCategory category, string message) => Lines.Add(message);
        public void WarnFormat(ILogCategory category, string message, params object?[] args) => Lines.Add(message);
        public void Error(ILogCategory category, string message) => Lines.Add(message);
        public void ErrorFormat(ILogCategory category, string message, params object?[] args) => Lines.Add(message);
        public void Exception(ILogCategory category, Exception exception) => Lines.Add(exception.Message);
        public void Exception(ILogCategory category, Exception exception, string message) => Lines.Add(message);
        public void ExceptionFormat(ILogCategory category, Exception exception, string message, params object?[] args) => Lines.Add(message);
    }
}
