namespace Bastionfray.Sdk;

/// <summary>The payout of one rewarded video: its placement type and whether it was watched to the end.</summary>
public sealed class AdValueObject(int placementType, bool fullView)
{
    public int getPlacementType() => placementType;

    public bool FullView => fullView;

    /// <summary>The key after a full view, else the key with its last part replaced by "_ad_free".</summary>
    public string GetTransactionPlacement(string key)
    {
        if (fullView) return key;
        int cut = key.LastIndexOf('_');
        return (cut < 0 ? key : key[..cut]) + "_ad_free";
    }
}

/// <summary>The maker's rewarded video: shows one and reports its payout on the main thread.</summary>
public interface IRewardedVideo
{
    bool IsAvailable { get; }

    /// <summary>False when no video can be shown; otherwise <paramref name="rewarded"/> runs once the video was watched.</summary>
    bool Show(int placementType, Action<AdValueObject> rewarded);

    /// <summary>The button of a placement came into view (ad networks count offers shown).</summary>
    void ReportButtonShown(int placementType) { }
}

/// <summary>A desktop stand-in: every video is available and is "watched" at once, unless told otherwise.</summary>
public sealed class LocalRewardedVideo : IRewardedVideo
{
    public bool IsAvailable { get; set; } = true;

    /// <summary>Placement types of the videos shown, in order.</summary>
    public List<int> Shown { get; } = [];

    /// <summary>Placement types whose buttons were reported in view, in order.</summary>
    public List<int> ButtonsShown { get; } = [];

    public void ReportButtonShown(int placementType) => ButtonsShown.Add(placementType);

    public bool Show(int placementType, Action<AdValueObject> rewarded)
    {
        ArgumentNullException.ThrowIfNull(rewarded);
        if (!IsAvailable) return false;
        Shown.Add(placementType);
        rewarded(new AdValueObject(placementType, true));
        return true;
    }
}
