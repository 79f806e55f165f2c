using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Identity;

/// <summary>The log categories of the identity package, context "IdentityLogger".</summary>
public static class IdentityLogger
{
    static readonly LogContext s_Context = new("IdentityLogger");
    static readonly LazyRef<LogCategory> s_Auth = s_Context.GetOrCreateCategory("Auth");
    static readonly LazyRef<LogCategory> s_StickyId = s_Context.GetOrCreateCategory("StickyId");

    public static LogContext LogContext => s_Context;

    /// <summary>Platform sign-in and its providers.</summary>
    public static LogCategory Auth => s_Auth.Reference;

    /// <summary>The sticky id and its stores.</summary>
    public static LogCategory StickyId => s_StickyId.Reference;
}
