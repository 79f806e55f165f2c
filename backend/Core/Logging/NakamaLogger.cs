/*
 * Gives the backend package one shared set of log categories, each reached through a static
 * property. The static fields build a single context and ask it for one lazy handle per category,
 * which registers the name but creates no category yet. Reading a property goes through the
 * handle's Reference, so a category comes into being when it is first logged to. Its full name
 * joins context and category, for example "NakamaLogger.Auth".
 */
namespace Bastionfray.Backend.Core.Logging;

/// <summary>The log categories of the backend package, context "NakamaLogger".</summary>
public static class NakamaLogger
{
    /// <summary>
    /// Must stay above the category fields: static initializers run in textual order, so a handle
    /// declared earlier would call GetOrCreateCategory on null and the type would fail to
    /// initialize.
    /// </summary>
    static readonly LogContext s_context = new("NakamaLogger");
    /// <summary>
    /// No channel type is passed, so the category gets LogChannelType.All and is meant for local
    /// and remote adapters alike.
    /// </summary>
    static readonly LazyRef<LogCategory> s_server = s_context.GetOrCreateCategory("Server");
    static readonly LazyRef<LogCategory> s_auth = s_context.GetOrCreateCategory("Auth");
    static readonly LazyRef<LogCategory> s_accounts = s_context.GetOrCreateCategory("Accounts");
    static readonly LazyRef<LogCategory> s_linking = s_context.GetOrCreateCategory("Linking");
    static readonly LazyRef<LogCategory> s_tracking = s_context.GetOrCreateCategory("Tracking");
    static readonly LazyRef<LogCategory> s_build = s_context.GetOrCreateCategory("Build");
    static readonly LazyRef<LogCategory> s_playerProfile = s_context.GetOrCreateCategory("PlayerProfile");
    static readonly LazyRef<LogCategory> s_fcm = s_context.GetOrCreateCategory("Fcm");
    static readonly LazyRef<LogCategory> s_presence = s_context.GetOrCreateCategory("Presence");
    static readonly LazyRef<LogCategory> s_iap = s_context.GetOrCreateCategory("Iap");
    static readonly LazyRef<LogCategory> s_inventory = s_context.GetOrCreateCategory("Inventory");

    /// <summary>Package lifecycle and the server connection.</summary>
    public static LogCategory Server => s_server.Reference;

    /// <summary>Authentication and session handling.</summary>
    public static LogCategory Auth => s_auth.Reference;

    /// <summary>The account client and service.</summary>
    public static LogCategory Accounts => s_accounts.Reference;

    public static LogCategory Linking => s_linking.Reference;

    /// <summary>Request tracking.</summary>
    public static LogCategory Tracking => s_tracking.Reference;

    public static LogCategory Build => s_build.Reference;

    public static LogCategory PlayerProfile => s_playerProfile.Reference;

    /// <summary>Push notifications.</summary>
    public static LogCategory Fcm => s_fcm.Reference;

    public static LogCategory Presence => s_presence.Reference;

    public static LogCategory Iap => s_iap.Reference;

    public static LogCategory Inventory => s_inventory.Reference;
}
