namespace Bastionfray.Backend.Core.Logging;

/// <summary>The log categories of the backend package, context "NakamaLogger".</summary>
public static class NakamaLogger
{
    static readonly LogContext s_Context = new("NakamaLogger");
    static readonly LazyRef<LogCategory> s_Server = s_Context.GetOrCreateCategory("Server");
    static readonly LazyRef<LogCategory> s_Auth = s_Context.GetOrCreateCategory("Auth");
    static readonly LazyRef<LogCategory> s_Accounts = s_Context.GetOrCreateCategory("Accounts");
    static readonly LazyRef<LogCategory> s_Linking = s_Context.GetOrCreateCategory("Linking");
    static readonly LazyRef<LogCategory> s_Tracking = s_Context.GetOrCreateCategory("Tracking");
    static readonly LazyRef<LogCategory> s_Build = s_Context.GetOrCreateCategory("Build");
    static readonly LazyRef<LogCategory> s_PlayerProfile = s_Context.GetOrCreateCategory("PlayerProfile");
    static readonly LazyRef<LogCategory> s_Fcm = s_Context.GetOrCreateCategory("Fcm");
    static readonly LazyRef<LogCategory> s_Presence = s_Context.GetOrCreateCategory("Presence");
    static readonly LazyRef<LogCategory> s_Iap = s_Context.GetOrCreateCategory("Iap");
    static readonly LazyRef<LogCategory> s_Inventory = s_Context.GetOrCreateCategory("Inventory");

    /// <summary>Package lifecycle and the server connection.</summary>
    public static LogCategory Server => s_Server.Reference;

    /// <summary>Authentication and session handling.</summary>
    public static LogCategory Auth => s_Auth.Reference;

    /// <summary>The account client and service.</summary>
    public static LogCategory Accounts => s_Accounts.Reference;

    public static LogCategory Linking => s_Linking.Reference;

    /// <summary>Request tracking.</summary>
    public static LogCategory Tracking => s_Tracking.Reference;

    public static LogCategory Build => s_Build.Reference;

    public static LogCategory PlayerProfile => s_PlayerProfile.Reference;

    /// <summary>Push notifications.</summary>
    public static LogCategory Fcm => s_Fcm.Reference;

    public static LogCategory Presence => s_Presence.Reference;

    public static LogCategory Iap => s_Iap.Reference;

    public static LogCategory Inventory => s_Inventory.Reference;
}
