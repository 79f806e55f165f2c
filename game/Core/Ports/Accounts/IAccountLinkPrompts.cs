namespace Bastionfray.Game.Core.Ports.Accounts;

/// <summary>The player's side of a link: a fresh code to prove the address, and the choice between two accounts.</summary>
public interface IAccountLinkPrompts
{
    /// <summary>The code just mailed to the address; empty when the player gave up.</summary>
    Task<string> AskForCodeAsync(string maskedEmail, CancellationToken cancellationToken);

    Task<AccountKeepChoice> ChooseAsync(AccountProgressSummary thisDevice, AccountProgressSummary otherAccount, CancellationToken cancellationToken);
}
