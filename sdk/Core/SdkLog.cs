using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Sdk.Core;

/// <summary>The SDK's log categories; their lines read "Context.Main: [tag] message".</summary>
public static class SdkLog
{
    static readonly LazyRef<LogCategory> s_main = new LogContext("DevozoVezarLogger").GetOrCreateCategory("Main");
    static readonly LazyRef<LogCategory> s_blackboard = new LogContext("BlackboardLogger").GetOrCreateCategory("Main");
    static readonly LazyRef<LogCategory> s_analytics = new LogContext("AnalyticsLogger").GetOrCreateCategory("Main");
    static readonly LazyRef<LogCategory> s_ads = new LogContext("AdsLogger").GetOrCreateCategory("Main");
    static readonly LazyRef<LogCategory> s_purchases = new LogContext("IAPLogger").GetOrCreateCategory("Main");

    public static LogCategory Main => s_main.Reference;
    public static LogCategory Blackboard => s_blackboard.Reference;
    public static LogCategory Analytics => s_analytics.Reference;
    public static LogCategory Ads => s_ads.Reference;
    public static LogCategory Purchases => s_purchases.Reference;
}
