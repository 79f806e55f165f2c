namespace Bastionfray.Game.Meta.Startup.Services;

// What the settings screen needs of the account: linking an e-mail address or the games sign-in,
// unlinking, and the player's choice when the identity already belongs to another account.

public enum AccountLinkKind
{
    Email,
    GamesSignIn,
}

/// <summary>What is linked to the signed-in account. <see cref="MaskedEmail"/> never holds the full address.</summary>
public sealed record LinkedAccountsView(bool Online, string? MaskedEmail, bool GamesSignInLinked, bool GamesSignInAvailable, int LoginMethods)
{
    public static readonly LinkedAccountsView Offline = new(false, null, false, false, 0);

    public bool EmailLinked => MaskedEmail is not null;

    /// <summary>The last way to log in is never unlinked.</summary>
    public bool CanUnlink => LoginMethods > 1;
}

/// <summary>What came of asking the server to mail a code: sent, or not; when not yet, how long to wait before asking again.</summary>
public readonly record struct EmailCodeRequest(bool Sent, TimeSpan? Wait = null)
{
    public static readonly EmailCodeRequest Done = new(true), Refused = new(false);
}

/// <summary>What one account's save holds, as the choice between two accounts shows it.</summary>
public sealed record AccountProgressSummary(int Trophies, long Coins, int Heroes);

public enum AccountKeepChoice
{
    KeepThisProgress,
    SwitchToOtherProgress,
    Cancel,
}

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

/// <summary>The player's side of a link: a fresh code to prove the address, and the choice between two accounts.</summary>
public interface IAccountLinkPrompts
{
    /// <summary>The code just mailed to the address; empty when the player gave up.</summary>
    Task<string> AskForCodeAsync(string maskedEmail, CancellationToken cancellationToken);

    Task<AccountKeepChoice> ChooseAsync(AccountProgressSummary thisDevice, AccountProgressSummary otherAccount, CancellationToken cancellationToken);
}

/// <summary>The account's login identities, as the settings screen manages them.</summary>
public interface IAccountLinks
{
    bool IsOnline { get; }

    Task<LinkedAccountsView> RefreshAsync(CancellationToken cancellationToken);

    /// <summary>Asks the server to mail a code; not sent when the address is not one or the server refused, with the wait it asked for.</summary>
    Task<EmailCodeRequest> SendEmailCodeAsync(string email, CancellationToken cancellationToken);

    Task<AccountLinkOutcome> LinkEmailAsync(string email, string code, IAccountLinkPrompts prompts, CancellationToken cancellationToken);

    Task<AccountLinkOutcome> LinkGamesSignInAsync(IAccountLinkPrompts prompts, CancellationToken cancellationToken);

    Task<bool> UnlinkAsync(AccountLinkKind kind, CancellationToken cancellationToken);
}

/// <summary>
/// Owed by the start-up when the games sign-in belongs to another account whose progress differs from this
/// device's: the device plays its own account until the player chooses, in the account panel, which to keep.
/// </summary>
public sealed class GamesSignInChoice
{
    int _owed;

    public bool IsOwed => Volatile.Read(ref _owed) != 0;

    public void Owe() => Interlocked.Exchange(ref _owed, 1);

    /// <summary>True once for an owed choice, which the caller then offers.</summary>
    public bool Take() => Interlocked.Exchange(ref _owed, 0) != 0;
}
