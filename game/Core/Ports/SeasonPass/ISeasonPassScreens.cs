namespace Bastionfray.Game.Core.Ports.SeasonPass;

/// <summary>
/// What the season pass's screens read of the controller and what they ask of it. Reads go to the
/// controller the world holds now; <see cref="StateChanged"/> follows it when it is replaced.
/// </summary>
public interface ISeasonPassScreens
{
    /// <summary>The controller now, compared by reference: another one makes every snapshot stale. Null without one.</summary>
    object? Controller { get; }

    bool IsControllerAlive { get; }

    /// <summary>The controller's state changed; raised on any thread.</summary>
    event Action StateChanged;

    /// <summary>The cloud save became ready, or stopped being.</summary>
    event Action CloudSaveAvailabilityChanged;

    /// <summary>The pass the screens present now, or null.</summary>
    SeasonPassShownPass? CurrentPass { get; }

    /// <summary>The ready pass bound to <paramref name="containerId"/>, or null.</summary>
    SeasonPassShownPass? BoundPass(string containerId);

    string? PresentationUserId { get; }

    /// <summary>The backend user that owns the loaded local save, none when unknown.</summary>
    string? LocalSaveUserId { get; }

    /// <summary>Claims show only while the controller could present them and no cloud change waits for the player's choice.</summary>
    bool IsClaimContextReady { get; }

    /// <summary>The tokens shown: the server's balance with the tokens still on their way.</summary>
    int DisplayedTokens(SeasonPassShownPass pass);

    /// <summary>The tokens the menu's widget shows: the displayed ones less those whose flight to it has not landed yet.</summary>
    int WidgetTokens(SeasonPassShownPass pass);

    bool HasPaidPremiumPurchase(string containerId, string instanceId);
    bool HasPendingPremiumPurchase(string containerId, string instanceId);

    /// <summary>The pass of the account's save is loaded from the server and its premium track is there to buy.</summary>
    bool CanPurchasePremium { get; }

    bool IsRewardClaimed(SeasonPassShownPass pass, string trackId, int step);
    bool CanClaimShown(SeasonPassShownPass pass, string trackId, int step);

    /// <summary>Whether claims of <paramref name="pass"/> go to the controller's own pass now.</summary>
    bool CanClaimPass(SeasonPassShownPass? pass);

    bool CanClaim(string trackId, int milestone);
    SeasonPassClaim Claim(string trackId, int milestone);
    IReadOnlyList<SeasonPassClaim> ClaimAll();

    /// <summary>Queues the reward screen of a claim that needs one.</summary>
    void PresentClaimReward(SeasonPassClaim claim);

    int ClaimableRewardCount { get; }

    Task<bool> PurchasePremiumAsync(string containerId, string instanceId);

    /// <summary>After a premium purchase: the featured hero's unlock screen, once its save is loaded.</summary>
    void PresentPremiumHeroUnlock();

    string? AnalyticsSeasonId { get; }

    void TrackScreen(string eventName, string? seasonId, string? origin = null);
}
