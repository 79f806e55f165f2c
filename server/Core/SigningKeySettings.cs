namespace Bastionfray.Server.Core;

/// <summary>Where the signing secret comes from (the setting, else a file in the data folder), the secret
/// before the last rotation and how long its tokens still verify, and the clock that rotation reads.</summary>
internal sealed record SigningKeySettings(string DataFolder, string? SigningKey, string? PreviousSigningKey, TimeSpan PreviousSigningKeyGrace, TimeProvider Clock);
