namespace Bastionfray.Game.Core.Ports.Accounts;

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
