using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Storage.Tracking;

/// <summary>The storage's log categories.</summary>
public static class CloudStorageLogger
{
    static readonly Lazy<LogContext> s_Context = new(() => new LogContext("CloudStorageLogger"));
    static readonly Lazy<LazyRef<LogCategory>> s_Service = new(() => Context.GetOrCreateCategory("Service"));
    static readonly Lazy<LazyRef<LogCategory>> s_Presence = new(() => Context.GetOrCreateCategory("Presence"));

    public static LogContext Context => s_Context.Value;
    public static LogCategory Service => s_Service.Value.Reference;
    public static LogCategory Presence => s_Presence.Value.Reference;
}
