namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The maker's SDK consent settings screen.</summary>
public interface IConsentSettings
{
    void ShowGDPRSettings(Action? onClose);
}
