namespace Bastionfray.Game.Meta.Startup.Services;

public enum AccountLinkKind
{
    Email,
    GamesSignIn,
}
