using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;

namespace Bastionfray.Game.Meta.Shop.Ads;

/// <summary>The rewarded-video button of the game's screens: its placement is a placement type, and its
/// interactable state follows the SDK's video availability through the manager.</summary>
public sealed class VideoRewardButton : DevozoAdButton
{
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<VideoAdsManager> _videoAdsManager = default;

    public AdRWType placementType;

    protected override void Start()
    {
        ApplyPlacementType();
        base.Start();
    }

    protected override void OnEnable()
    {
        _videoAdsManager.Value?.AddButton(this);
        if (_gameDataManager.Value is { AD_FREE_PACK: true }) Interactable = true;
        else if (_loadingManager.Value?.IsDevozoComplete == true)
        {
            base.OnEnable();
            UpdateAdButton();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _videoAdsManager.Value?.RemoveButton(this);
    }

    /// <summary>Registers with the manager and starts over (a screen changed the placement type).</summary>
    public void ForceRegister()
    {
        _videoAdsManager.Value?.AddButton(this);
        ReInit();
    }

    internal void ReInit()
    {
        OnClick.RemoveAllListeners();
        ApplyPlacementType();
        RegisterClick();
        if (_gameDataManager.Value is { AD_FREE_PACK: true }) Interactable = true;
        else if (_loadingManager.Value?.IsDevozoComplete == true) UpdateAdButton();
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
