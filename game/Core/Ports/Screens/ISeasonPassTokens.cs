using System.Collections;
using System.Numerics;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The receipt of one counted match token award; the result screen keeps it so a doubled reward can refer to it.</summary>
public sealed class BattlePassMatchAward
{
    public required string UserId { get; init; }
    public required string ContainerId { get; init; }
    public required string InstanceId { get; init; }
    public required string ReceiptId { get; init; }
    public required int Amount { get; init; }
}

/// <summary>What the match and its screens ask of the season pass: its tokens.</summary>
public interface ISeasonPassTokens
{
    /// <summary>The account whose tokens a match started now would earn, none when no pass is loaded.</summary>
    string? PassProgressOwnerId { get; }

    /// <summary>The shown token balance of the active season.</summary>
    int Tokens { get; }

    /// <summary>The reached free milestone of the running season (at least 1), 0 without one; analytics report it.</summary>
    int AnalyticsTier { get; }

    /// <summary>Counts a won match's tokens once, or the doubled reward of <paramref name="original"/>; none when nothing was counted.</summary>
    BattlePassMatchAward? AwardMatchTokens(string matchId, string? expectedUserId, bool hasWon, BattlePassMatchAward? original = null, bool fromRewardedVideo = false);

    /// <summary>Where the next token flight starts, in screen points.</summary>
    void SetTokenFlightOrigin(Vector2 screenPosition);

    /// <summary>Flies the tokens not shown yet to <paramref name="target"/>.</summary>
    IEnumerator PresentMatchTokens(RectTransform target);

    /// <summary>The pass shown has tokens that no flight has brought to the menu's widget yet, and none is on its way.</summary>
    bool HasUnshownTokens { get; }
}
