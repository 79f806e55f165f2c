using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;

namespace Bastionfray.Game.Screens.Editor;

public enum CastleUpgradePanelLabel
{
    Build = 0,
    Upgrade = 1,
    MaximumLevel = 2,
}

/// <summary>What the timer panel of the selected cell shows; <see cref="Hidden"/> shows nothing.</summary>
public readonly record struct CastleUpgradePanelState(
    bool IsVisible,
    CastleUpgradePanelLabel Label,
    int CurrentLevel,
    int NextLevel,
    float NormalizedProgress,
    int RemainingSeconds,
    bool ShowRewardedSkip,
    bool ShowInstantSkip)
{
    public const int MinimumRemainingForRewardedSkipSeconds = CastleTimerSkips.MinimumRemainingForRewardedSkipSeconds;

    public static readonly CastleUpgradePanelState Hidden = default;
}

/// <summary>Everything the panel shows for the selected cell.</summary>
public sealed class CastleSlotPresentationState
{
    public bool IsVisible;

    /// <summary>0 a built cell, 1 a free cell.</summary>
    public int SlotType;
    public HeroSlotData? Hero;
    public string PieceName = "";
    public bool CanAssignHero;
    public RessourceInfo? Cost;
    public bool ShowGoldCost, ShowMaterialCost, ShowCostParent;
    public bool ShowBuildButton, ShowUpgradeButton, ShowMaxButton;
    public bool CanAffordPurchase;
    public CastleUpgradePanelState UpgradePanel = CastleUpgradePanelState.Hidden;
}
