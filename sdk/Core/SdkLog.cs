using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Sdk.Core;

/// <summary>The SDK's log categories; their lines read "Context.Main: [tag] message".</summary>
public static class SdkLog
{
    static readonly LazyRef<LogCategory> s_Main = new LogContext("DevozoVezarLogger").GetOrCreateCategory("Main");
    static readonly LazyRef<LogCategory> s_Blackboard = new LogContext("BlackboardLogger").GetOrCreateCategory("Main");
    static readonly LazyRef<LogCategory> s_Analytics = new LogContext("AnalyticsLogger").GetOrCreateCategory("Main");
    static readonly LazyRef<LogCategory> s_Ads = new LogContext("AdsLogger").GetOrCreateCategory("Main");
    static readonly LazyRef<LogCategory> s_Purchases = new LogContext("IAPLogger").GetOrCreateCategory("Main");

    public static LogCategory Main => s_Main.Reference;
    public static LogCategory Blackboard => s_Blackboard.Reference;
    public static LogCategory Analytics => s_Analytics.Reference;
    public static LogCategory Ads => s_Ads.Reference;
    public static LogCategory Purchases => s_Purchases.Reference;
}
