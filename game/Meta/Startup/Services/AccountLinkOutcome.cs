namespace Bastionfray.Game.Meta.Startup.Services;

public enum AccountLinkOutcome
{
    Linked,
    KeptThisProgress,
    SwitchedToOtherProgress,
    Cancelled,
    Failed,

    /// <summary>The server takes no games sign-in: nothing can be linked.</summary>
    NotAvailable,
}
