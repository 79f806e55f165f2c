/*
 * Tells IAccountLinks.UnlinkAsync which login identity to unlink from the account.
 */
namespace Bastionfray.Game.Core.Ports.Accounts;

public enum AccountLinkKind
{
    Email,
    GamesSignIn,
}
