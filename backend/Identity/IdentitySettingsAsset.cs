using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Identity;

/// <summary>The identity package's settings; the build's values come from "IdentitySettings.json".</summary>
public sealed class IdentitySettingsAsset : SettingsAsset<IdentitySettingsAsset>
{
    public const int CurrentSchemaVersion = 2;

    [JsonInclude, JsonPropertyName("settingsSchemaVersion")] int _settingsSchemaVersion = CurrentSchemaVersion;
    [JsonInclude, JsonPropertyName("googlePlayProfileDialogOnLaunch")] bool _googlePlayProfileDialogOnLaunch = true;
    [JsonInclude, JsonPropertyName("googleSignInWebClientId")] string? _googleSignInWebClientId = "";
    [JsonInclude, JsonPropertyName("googleSignInTokenMode")] GoogleSignInTokenMode _googleSignInTokenMode = GoogleSignInTokenMode.IdToken;

    public int SettingsSchemaVersion => _settingsSchemaVersion;
    public bool GooglePlayProfileDialogOnLaunch => _googlePlayProfileDialogOnLaunch;
    public string GoogleSignInWebClientId => _googleSignInWebClientId ?? "";
    public GoogleSignInTokenMode GoogleSignInTokenMode => _googleSignInTokenMode;
}
