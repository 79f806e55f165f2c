namespace Bastionfray.Game.SeasonPass;

// The local test feature is off in the game: its switches say no test feature is in use.
public sealed partial class BattlePassManager
{
    public const string LocalTestUnavailable = "Local battle pass test features are available only in the Editor or desktop builds.";

    BattlePassCachedFeature? localTestFeature;
    bool wasUsingLocalTestFeature;

    /// <summary>The state pass's switch-off rule; nothing in the game turns a test feature on.</summary>
    void LeaveLocalTestFeature()
    {
        if (!wasUsingLocalTestFeature) return;
        wasUsingLocalTestFeature = false;
        localTestFeature = null;
        NotifyStateChanged();
    }

    public bool IsUsingLocalTestFeature => false;

    public bool EnsureLocalTestFeature() => false;

    public void SetLocalTestFeature(string bodyJson, DateTime startUtc, DateTime endUtc, int tokens, bool premiumOwned) =>
        throw new InvalidOperationException(LocalTestUnavailable);

    public IReadOnlyList<BattlePassFeatureInfo> GetLocalTestFeatures(bool currentOnly)
    {
        RestoreLocalClaimState();
        if (destroyed || localTestFeature is not { } feature || (currentOnly && !feature.IsCurrent(GetFeatureUtcNow()))) return [];
        return [new BattlePassFeatureInfo(BattlePassFeatureCache.Clone(feature), GetFeatureUtcNow(), true)];
    }

    /// <summary>Called when the local test features are built; nothing to restore in the game.</summary>
    public void RestoreLocalClaimState() { }
}
