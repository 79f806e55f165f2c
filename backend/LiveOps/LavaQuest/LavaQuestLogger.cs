using System.Net.Sockets;
using Bastionfray.Backend.Core.Logging;
using Grpc.Core;

namespace Bastionfray.Backend.LiveOps.LavaQuest;

/// <summary>The lava quest package's log category.</summary>
public static class LavaQuestLogger
{
    static readonly Lazy<LogContext> s_Context = new(() => new LogContext("LavaQuestLogger"));
    static readonly Lazy<LazyRef<LogCategory>> s_Service = new(() => Context.GetOrCreateCategory("Service"));

    public static LogContext Context => s_Context.Value;
    public static LogCategory Service => s_Service.Value.Reference;
}

public interface ILavaQuestFeatureInstanceAssociationCache
{
    bool TryGetInstanceId(string? containerId, out string? instanceId);
    void Clear();
}

public sealed class LavaQuestFeatureInstanceAssociationCache : FeatureInstanceAssociationCacheBase, ILavaQuestFeatureInstanceAssociationCache
{
    public void Clear() => UpdateFromList([]);
}

/// <summary>One retry of a transient failure, after about a second.</summary>
public static class LavaQuestRetryPolicy
{
    public const int MaxInlineRpcAttempts = 2;
    public static readonly TimeSpan InlineBaseDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan InlineMaxDelay = TimeSpan.FromSeconds(8);

    // OK, InvalidArgument, NotFound, AlreadyExists, PermissionDenied, FailedPrecondition, OutOfRange, Unimplemented, Unauthenticated.
    const int PermanentStatusMask = 72425;

    public static TimeSpan GetInlineDelayBeforeAttempt(int attemptIndex)
    {
        if (attemptIndex < 1) return TimeSpan.Zero;
        long backoff = Math.Min(1000L << Math.Min(attemptIndex - 1, 10), 8000L);
        return TimeSpan.FromMilliseconds(backoff + attemptIndex * 73 % 200);
    }

    public static bool IsTransient(Exception? exception)
    {
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            if (e is OperationCanceledException or TimeoutException or HttpRequestException or IOException or SocketException) return true;
            if (e is RpcException rpc)
            {
                int code = (int)rpc.StatusCode;
                if (code > 16 || (PermanentStatusMask & (1 << code)) == 0) return true;
            }
        }
        return false;
    }
}
