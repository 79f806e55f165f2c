/*
 * Carries the player's answer from IAccountLinkPrompts.ChooseAsync, which shows both accounts'
 * progress.
 */
namespace Bastionfray.Game.Core.Ports.Accounts;

public enum AccountKeepChoice
{
    KeepThisProgress,
    SwitchToOtherProgress,
    Cancel,
}
