using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Balancing;

/// <summary>The form of most balancing sections: an object holding a "data" array of rows.</summary>
public class JsonDataContainer<T>
{
    [JsonPropertyName("data")] public List<T?>? data;
}
