using System.Text.Json.Serialization;

namespace Bastionfray.Backend.Core.Settings;

/// <summary>An extra, named server (staging, QA) beside the development and production ones.</summary>
public sealed class NakamaCustomEnvironmentDefinition
{
    [JsonInclude] public string? name;
    [JsonInclude] public string? host;
    [JsonInclude] public string? serverKey;
    [JsonInclude] public int cloudProjectNumber;

    /// <summary>True without a host or a server key; the name does not count.</summary>
    [JsonIgnore]
    public bool IsEmpty => string.IsNullOrEmpty(host) || string.IsNullOrEmpty(serverKey);

    public NakamaEnvironmentDefinition ToDefinition() =>
        new() { host = host, serverKey = serverKey, cloudProjectNumber = cloudProjectNumber };
}
