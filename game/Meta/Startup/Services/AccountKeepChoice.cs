namespace Bastionfray.Game.Meta.Startup.Services;

public enum AccountKeepChoice
{
    KeepThisProgress,
    SwitchToOtherProgress,
    Cancel,
}
