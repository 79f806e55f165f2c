using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Game.Meta.Startup.Services;

/// <summary>The settings screen's consent button, over the SDK's consent module.</summary>
public sealed class SdkConsentSettings : IConsentSettings
{
    public void ShowGDPRSettings(Action? onClose) => DevozoVezar.ShowGDPRSettings(onClose);
}
