using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;

namespace Bastionfray.Game.Meta.Shop.Ads;

/// <summary>The rewarded-video button of the game's screens: its placement is a placement type, and its
/// interactable state follows the SDK's video availability through the manager.</summary>
public sealed class VideoRewardButton : DevozoAdButton
{
    public AdRWType placementType;

    protected override void Start()
    {
        ApplyPlacementType();
        base.Start();
    }

    protected override void OnEnable()
    {
        VideoAdsManager.Instance?.AddButton(this);
        if (GameDataManager.Instance is { AD_FREE_PACK: true }) Interactable = true;
        else if (LoadingManager.IsDevozoComplete)
        {
            base.OnEnable();
            UpdateAdButton();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        VideoAdsManager.Instance?.RemoveButton(this);
    }

    /// <summary>Registers with the manager and starts over (a screen changed the placement type).</summary>
    public void ForceRegister()
    {
        VideoAdsManager.Instance?.AddButton(this);
        ReInit();
    }

    public void ReInit()
    {
        OnClick.RemoveAllListeners();
        ApplyPlacementType();
        RegisterClick();
        if (GameDataManager.Instance is { AD_FREE_PACK: true }) Interactable = true;
        else if (LoadingManager.IsDevozoComplete) UpdateAdButton();
    }

    /// <summary>Grants the reward without a video, through the manager.</summary>
    public void ClickOnStandaloneButton()
    {
        if (Condition is null || Condition())
            OWKEventManager.TriggerEventGeneric(EventName.VideoAdFree, [new EventArg { valueString = placementName }]);
        else FailedAd();
    }

    void ApplyPlacementType()
    {
        if (placementType != AdRWType.None) placementName = placementType.ToString();
    }
}
