/*
 * Gives the storage code its Service and Presence log categories, created lazily: the first read
 * of either builds the shared context and then the category, and later reads reuse both through
 * the Lazy fields.
 */
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Storage.Tracking;

/// <summary>The storage's log categories.</summary>
public static class CloudStorageLogger
{
    static readonly Lazy<LogContext> s_context = new(() => new LogContext("CloudStorageLogger"));
    static readonly Lazy<LazyRef<LogCategory>> s_service = new(() => Context.GetOrCreateCategory("Service"));
    static readonly Lazy<LazyRef<LogCategory>> s_presence = new(() => Context.GetOrCreateCategory("Presence"));

    public static LogContext Context => s_context.Value;
    public static LogCategory Service => s_service.Value.Reference;
    public static LogCategory Presence => s_presence.Value.Reference;
}
