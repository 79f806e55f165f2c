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
    [Needs] readonly ServiceRef<GameDataManager> m_GameDataManager = default;
    [Needs] readonly ServiceRef<LoadingManager> m_LoadingManager = default;
    [Needs] readonly ServiceRef<VideoAdsManager> m_VideoAdsManager = default;

    public AdRWType placementType;

    protected override void Start()
    {
        ApplyPlacementType();
        base.Start();
    }

    protected override void OnEnable()
    {
        m_VideoAdsManager.Value?.AddButton(this);
        if (m_GameDataManager.Value is { AD_FREE_PACK: true }) Interactable = true;
        else if (m_LoadingManager.Value?.IsDevozoComplete == true)
        {
            base.OnEnable();
            UpdateAdButton();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_VideoAdsManager.Value?.RemoveButton(this);
    }

    /// <summary>Registers with the manager and starts over (a screen changed the placement type).</summary>
    public void ForceRegister()
    {
        m_VideoAdsManager.Value?.AddButton(this);
        ReInit();
    }

    public void ReInit()
    {
        OnClick.RemoveAllListeners();
        ApplyPlacementType();
        RegisterClick();
        if (m_GameDataManager.Value is { AD_FREE_PACK: true }) Interactable = true;
        else if (m_LoadingManager.Value?.IsDevozoComplete == true) UpdateAdButton();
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
