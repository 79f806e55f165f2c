namespace Bastionfray.Game.Core.Ports.Accounts;

/// <summary>
/// The account's login identities, as the settings screen manages them: linking an e-mail address or the
/// games sign-in, unlinking, and the player's choice when the identity already belongs to another account.
/// </summary>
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
