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
    readonly Lock m_Gate = new();
    BlackboardStore? m_Blackboard;
    AnalyticsPipeline? m_Analytics;
    AnalyticsStorage? m_Storage;
    AdsManager? m_Ads;
    DravelleManager? m_Dravelle;
    AdjustWrapper? m_Adjust;
    IAnalyticsSink? m_Sink;

    /// <summary>The SDK of the world the calling code runs for.</summary>
    public static DevozoSdk Current
    {
        get
        {
            ServiceRegistry services = World.OfThisFlow.Services;
            // Off the main thread too (the SDK's events): made once even when threads ask together.
            lock (s_Made) return services.GetOrAdd<DevozoSdk>();
        }
    }

    static readonly Lock s_Made = new();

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
        get { lock (m_Gate) return m_Sink ??= new AnalyticsJournal(Path.Combine(Application.PersistentDataPath, AnalyticsJournal.FileName), Settings.JournalMaxBytes); }
        set { lock (m_Gate) m_Sink = value; }
    }

    public BlackboardStore Blackboard
    {
        get { lock (m_Gate) return m_Blackboard ??= new BlackboardStore(Path.Combine(Application.PersistentDataPath, BlackboardStore.FileName)); }
    }

    public AnalyticsStorage Storage
    {
        get { lock (m_Gate) return m_Storage ??= new AnalyticsStorage(); }
    }

    public AnalyticsPipeline Analytics
    {
        get { lock (m_Gate) return m_Analytics ??= new AnalyticsPipeline(this); }
    }

    public AdsManager Ads
    {
        get { lock (m_Gate) return m_Ads ??= new AdsManager(this); }
    }

    public DravelleManager Dravelle
    {
        get { lock (m_Gate) return m_Dravelle ??= new DravelleManager(this); }
    }

    public AdjustWrapper Adjust
    {
        get { lock (m_Gate) return m_Adjust ??= new AdjustWrapper(this); }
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
