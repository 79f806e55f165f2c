using System.Text.Json.Serialization;

namespace Bastionfray.Game;

/// <summary>The form of most balancing sections: an object holding a "data" array of rows.</summary>
public class JsonDataContainer<T>
{
    [JsonPropertyName("data")] public List<T?>? data;
}
