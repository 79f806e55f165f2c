namespace Bastionfray.Game.Core.Ports.Accounts;

/// <summary>What is linked to the signed-in account. <see cref="MaskedEmail"/> never holds the full address.</summary>
public sealed record LinkedAccountsView(bool Online, string? MaskedEmail, bool GamesSignInLinked, bool GamesSignInAvailable, int LoginMethods)
{
    public static readonly LinkedAccountsView Offline = new(false, null, false, false, 0);

    public bool EmailLinked => MaskedEmail is not null;

    /// <summary>The last way to log in is never unlinked.</summary>
    public bool CanUnlink => LoginMethods > 1;
}
