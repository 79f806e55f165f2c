using System.Text.Json.Serialization;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>
/// What a device sent at one sequence without hearing back: the remote-form hashes of those contents.
/// A server copy at that sequence with one of them is the device's own write, not another device's.
/// </summary>
public sealed class UnansweredWrites
{
    [JsonPropertyName("sequence")]
    public long Sequence { get; set; }

    [JsonPropertyName("hashes")]
    public List<string> Hashes { get; set; } = [];
}
