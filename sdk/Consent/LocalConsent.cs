using Bastionfray.Engine.Storage;

namespace Bastionfray.Sdk.Consent;

/// <summary>
/// The SDK's consent module on the desktop: there is no consent screen to show and nothing is sent
/// that needs consent, so opening the settings logs a line and closes them at once.
/// </summary>
public sealed class LocalConsent : Core.IPrivacyModule
{
    public const string OpenedMessage = "Consent settings: nothing is collected on the desktop; closed.";

    public void OpenPrivacySettings(Action? onSettingsClosed)
    {
        Log.Info(OpenedMessage);
        onSettingsClosed?.Invoke();
    }
}
