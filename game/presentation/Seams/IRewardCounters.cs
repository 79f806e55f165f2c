using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>The counters reward icons fly to, as the main menu shows them.</summary>
public enum RewardCounter { Coin, Brick, Gem, Card, Xp, TrophyStart }

/// <summary>What the icon flights need of the main menu and the menu presentation: the menu panel
/// icons start from, the counters they fly to, the counter's arrival pulse and the presentation's
/// skip request. Until the main menu lands nothing is registered and the flows just raise the update.</summary>
public interface IRewardCounters
{
    RectTransform? MainMenuPanel { get; }
    RectTransform? Counter(RewardCounter counter);
    void PlayArrivalFeedback(RectTransform target) { }
    bool SkipRequested => false;
    float SpeedUpTimeScale => 1f;
}

/// <summary>The camera of a screen-overlay canvas: world points are screen pixels.</summary>
public sealed class OverlayUiCamera : IUiCamera
{
    public static readonly OverlayUiCamera Instance = new();
    public System.Numerics.Vector3 WorldToScreenPoint(System.Numerics.Vector3 worldPoint) => worldPoint;
    public System.Numerics.Vector3 ScreenToWorldPoint(System.Numerics.Vector3 screenPoint) => screenPoint;
    public (System.Numerics.Vector3 Origin, System.Numerics.Vector3 Direction) ScreenPointToRay(System.Numerics.Vector2 screenPoint) =>
        (new System.Numerics.Vector3(screenPoint, -100000f), System.Numerics.Vector3.UnitZ);
    public System.Numerics.Quaternion Rotation => System.Numerics.Quaternion.Identity;
}
