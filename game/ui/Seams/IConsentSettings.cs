namespace Bastionfray.Game;

/// <summary>The maker's SDK consent settings screen.</summary>
public interface IConsentSettings
{
    void ShowGDPRSettings(Action? onClose);
}
