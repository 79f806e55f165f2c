using Bastionfray.Engine.Core;
using Bastionfray.Engine.Threading;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>What the publisher signals read of the maker's SDK, and where its ad analytics events come from.</summary>
public interface IKeshSdkSources
{
    string EngineVersion { get; }
    string SdkVersion { get; }

    /// <summary>Id and count of the SDK's current analytics session.</summary>
    string? SessionId { get; }
    int SessionCount { get; }

    string? AnalyticsUserId { get; }

    /// <summary>The app's store id from the SDK's analytics settings on iOS; none on Android.</summary>
    string? AppStoreId { get; }

    /// <summary>The attribution service's user id, none until the SDK has attribution data.</summary>
    string? AttributionUserId { get; }

    DateTime? FirstAppLaunchDate { get; }
    int AppLaunchCount { get; }
    int GameCount { get; }
    int InterstitialShownCount { get; }
    int RewardedVideoShownCount { get; }

    bool IsPremium { get; }

    /// <summary>The products the player bought, in the SDK's order; none when it keeps none.</summary>
    IReadOnlyList<KeshPurchase>? PurchasedProducts { get; }

    /// <summary>Runs <paramref name="action"/> on the main thread: at once there, else on the next frame.</summary>
    void RunOnMainThread(Action action);

    /// <summary>Connects the SDK's ad, game, performance, attribution and incident events to the collector's handlers.</summary>
    void Subscribe(KeshSignalsCollector collector);
}

/// <param name="Type">"Consumable", "NonConsumable", "Subscription" or "Unknown".</param>
public sealed record KeshPurchase(string? Id, string Type, string? LocalizedPrice, string? IsoCurrencyCode);

/// <summary>Until the maker's SDK reports anything: zero counts, no ids, no events.</summary>
public sealed class KeshMissingSdkSources : IKeshSdkSources
{
    public string EngineVersion => typeof(World).Assembly.GetName().Version?.ToString() ?? "";
    public string SdkVersion => "";
    public string? SessionId => null;
    public int SessionCount => 0;
    public string? AnalyticsUserId => null;
    public string? AppStoreId => null;
    public string? AttributionUserId => null;
    public DateTime? FirstAppLaunchDate => null;
    public int AppLaunchCount => 0;
    public int GameCount => 0;
    public int InterstitialShownCount => 0;
    public int RewardedVideoShownCount => 0;
    public bool IsPremium => false;
    public IReadOnlyList<KeshPurchase>? PurchasedProducts => null;
    public void RunOnMainThread(Action action) => MainThread.Run(action);
    public void Subscribe(KeshSignalsCollector collector) { }
}
