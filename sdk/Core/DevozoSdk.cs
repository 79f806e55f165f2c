using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Sdk.Ads;
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Attribution;
using Bastionfray.Sdk.Facade;
using Bastionfray.Sdk.KeyValue;
using Bastionfray.Sdk.Premium;
using Bastionfray.Sdk.RemoteConfig;

namespace Bastionfray.Sdk.Core;

/// <summary>
/// Everything the SDK holds for one run, kept in the run's world: its start-up state and its
/// components, each made on first use. The class-level entry points (the facade, the blackboard,
/// the analytics hub) reach it through <see cref="Current"/>.
/// </summary>
public sealed class DevozoSdk
{
    readonly Lock _gate = new();
    BlackboardStore? _blackboard;
    AnalyticsPipeline? _analytics;
    AnalyticsStorage? _storage;
    AdsManager? _ads;
    DravelleManager? _dravelle;
    AdjustWrapper? _adjust;
    IAnalyticsSink? _sink;

    /// <summary>The SDK of the world the calling code runs for.</summary>
    public static DevozoSdk Current
    {
        get
        {
            ServiceRegistry services = World.OfThisFlow.Services;
            // Off the main thread too (the SDK's events): made once even when threads ask together.
            lock (s_made) return services.GetOrAdd<DevozoSdk>();
        }
    }

    static readonly Lock s_made = new();

    public SdkSettings Settings { get; set; } = new();

    // The start-up's outcome, held until it finishes and handed to every subscriber after it.
    internal bool InitFinished;
    internal DevozoVezarInitCallbackResult? InitCallbackResult;
    internal readonly HandledAction<DevozoVezarInitCallbackResult> InitFinishedEvent = new("DevozoVezarBehaviour");

    public bool IsInitialized => InitFinished;

    public DevozoVezarCore Core { get; } = new();
    public DevozoPremium Premium { get; } = new();
    public AnalyticsEvents Events { get; } = new();
    public AnalyticsContext DevozoContext { get; } = new();
    public AnalyticsContext SharedContext { get; } = new();
    public AnalyticsSessionManager Session { get; } = new();

    /// <summary>Where events are written; the data folder's "analytics.jsonl" unless set first.</summary>
    public IAnalyticsSink Sink
    {
        get { lock (_gate) return _sink ??= new AnalyticsJournal(Path.Combine(Application.PersistentDataPath, AnalyticsJournal.FileName), Settings.JournalMaxBytes); }
        set { lock (_gate) _sink = value; }
    }

    public BlackboardStore Blackboard
    {
        get { lock (_gate) return _blackboard ??= new BlackboardStore(Path.Combine(Application.PersistentDataPath, BlackboardStore.FileName)); }
    }

    public AnalyticsStorage Storage
    {
        get { lock (_gate) return _storage ??= new AnalyticsStorage(); }
    }

    public AnalyticsPipeline Analytics
    {
        get { lock (_gate) return _analytics ??= new AnalyticsPipeline(this); }
    }

    public AdsManager Ads
    {
        get { lock (_gate) return _ads ??= new AdsManager(this); }
    }

    public DravelleManager Dravelle
    {
        get { lock (_gate) return _dravelle ??= new DravelleManager(this); }
    }

    public AdjustWrapper Adjust
    {
        get { lock (_gate) return _adjust ??= new AdjustWrapper(this); }
    }

    /// <summary>Ends the start-up: keeps the result and calls the subscribers, who are then let go. Once only.</summary>
    internal void FinishInitialization(DevozoVezarInitCallbackResult result)
    {
        if (InitFinished) return;
        InitCallbackResult = result;
        InitFinished = true;
        InitFinishedEvent.Invoke(result);
        InitFinishedEvent.Clear();
    }
}
