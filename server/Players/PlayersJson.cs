using System.Text.Json.Serialization;

namespace Bastionfray.Server.Players;

[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class PlayersJson : JsonSerializerContext;
