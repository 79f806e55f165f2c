#if DEBUG
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Shop.Offers;

namespace Bastionfray.Game.Gifts;

/// <summary>
/// Debug builds: with BASTIONFRAY_SCRIPTED_GIFT_CLAIM set, a run without input reaches its gifts: automatic
/// offers that open in the menu are closed, each gift popup's claim button is pressed as soon as it shows, and
/// a gift's reward screen (one a killed run left for this start too) is closed once it has shown everything.
/// With "hold" no granted gift is acknowledged, so a run can be stopped between the grant's save and the
/// acknowledgement.
/// </summary>
public sealed class ScriptedGiftClaim : Behaviour
{
    [Needs] readonly ServiceRef<IAutomaticOffers> _automaticOffers = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;

    public const string Variable = "BASTIONFRAY_SCRIPTED_GIFT_CLAIM";

    static string? Mode => Environment.GetEnvironmentVariable(Variable)?.Trim();

    public static bool PressesClaim => !string.IsNullOrEmpty(Mode);

    public static bool HoldsAcknowledgement => string.Equals(Mode, "hold", StringComparison.OrdinalIgnoreCase);

    public static void AttachWhenAsked(SceneObject root)
    {
        if (!PressesClaim || root.GetComponent<ScriptedGiftClaim>() is not null) return;
        root.AddComponent<ScriptedGiftClaim>();
    }

    protected override void Update()
    {
        if (_loadingManager.Value?.IsLoadingComplete != true) return;
        if (_uiDirector.Value is UIDirector { IsOnTransmissionCooldown: false } director
            && director.GetCurrentActivePanel() is RewardUI { IsSequenceCompleted: true, Set.RewardType: RewardContextType.Gift })
        {
            Log.Info("Scripted gift claim: closing the gift's reward screen.");
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        }
        if (_automaticOffers.Value is not SpecialOfferSidebar { ActivePopup: { } popup } sidebar) return;
        Log.Info("Scripted gift claim: closing the automatic offer.");
        sidebar.ClosePopup(popup);
    }
}
#endif
