using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Identity;

/// <summary>The log categories of the identity package, context "IdentityLogger".</summary>
public static class IdentityLogger
{
    static readonly LogContext s_context = new("IdentityLogger");
    static readonly LazyRef<LogCategory> s_auth = s_context.GetOrCreateCategory("Auth");
    static readonly LazyRef<LogCategory> s_stickyId = s_context.GetOrCreateCategory("StickyId");

    public static LogContext LogContext => s_context;

    /// <summary>Platform sign-in and its providers.</summary>
    public static LogCategory Auth => s_auth.Reference;

    /// <summary>The sticky id and its stores.</summary>
    public static LogCategory StickyId => s_stickyId.Reference;
}
