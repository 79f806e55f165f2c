using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// The neighbours of the progression, inventory and league. Null means the neighbour does not exist
/// in this build or run, and what the progression wanted of it is skipped. Every run starts without them.
/// </summary>
public static class ProgressionServices
{
    static ProgressionServices() => GameHost.RegisterStaticReset(Reset);

    public static IProgressionAnalytics? Analytics { get; set; }
    public static IMatchServices? Match { get; set; }
    public static IShopState? Shop { get; set; }
    public static IForgePassProgress? ForgePass { get; set; }
    public static IProgressionScreens? Screens { get; set; }
    public static ICastleEditorSession? CastleEditor { get; set; }
    public static ICastleConstructionService? Construction { get; set; }
    public static IBattlePassTiers? BattlePassTiers { get; set; }

    public static void Reset()
    {
        Analytics = null;
        Match = null;
        Shop = null;
        ForgePass = null;
        Screens = null;
        CastleEditor = null;
        Construction = null;
        BattlePassTiers = null;
    }
}
