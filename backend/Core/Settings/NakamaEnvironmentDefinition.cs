using System.Text.Json.Serialization;

namespace Bastionfray.Backend.Core.Settings;

/// <summary>One game server: its address (scheme, host and port), its server key and its cloud project number.</summary>
public sealed class NakamaEnvironmentDefinition
{
    [JsonInclude] public string? host;

    /// <summary>The public client key of the login calls; never logged.</summary>
    [JsonInclude] public string? serverKey;

    [JsonInclude] public int cloudProjectNumber;

    [JsonIgnore]
    public bool IsEmpty => string.IsNullOrEmpty(host) || string.IsNullOrEmpty(serverKey);
}
