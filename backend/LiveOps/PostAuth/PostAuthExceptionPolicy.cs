using System.Net.Sockets;
using Bastionfray.Backend.Core.Logging;
using Grpc.Core;

namespace Bastionfray.Backend.LiveOps.PostAuth;

/// <summary>Which failures of a post-login step are logged and skipped rather than passed on.</summary>
public static class PostAuthExceptionPolicy
{
    public static bool IsRecoverable(Exception? error) =>
        error is HttpRequestException or SocketException or TimeoutException or IOException or LiveOpsInvalidResultException or RpcException;

    /// <summary>The error or one of its inner errors is recoverable.</summary>
    public static bool IsRecoverableChain(Exception? error)
    {
        for (Exception? e = error; e is not null; e = e.InnerException)
            if (IsRecoverable(e)) return true;
        return false;
    }

    public static string Categorize(Exception? error) => error switch
    {
        HttpRequestException => "network",
        SocketException => "socket",
        TimeoutException => "timeout",
        IOException => "I/O",
        LiveOpsInvalidResultException => "invalid-result",
        RpcException => "RPC",
        null => "none",
        _ => error.GetType().Name,
    };
}

/// <summary>How a live-ops feature logs its post-login steps and judges their failures.</summary>
public sealed record PostAuthModulePolicy(Action<string> LogDebug, Action<string> LogInfo, Action<string> LogWarn, Func<Exception?, bool> IsRecoverableException,
    Func<Exception?, string> CategorizeException)
{
    /// <summary>The usual policy: the feature's log category, and the recoverable failures of <see cref="PostAuthExceptionPolicy"/>.</summary>
    public static PostAuthModulePolicy LoggingTo(Func<LogCategory> log) =>
        new(message => log().Debug(message), message => log().Info(message), message => log().Warn(message), PostAuthExceptionPolicy.IsRecoverable,
            PostAuthExceptionPolicy.Categorize);
}
