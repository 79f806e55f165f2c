using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// JSON of the save sections: only the members that declare a short name with
/// [JsonPropertyName] are written and read, set directly (never through a property setter, so
/// reading marks nothing dirty); unknown names are ignored and a missing one keeps the value the
/// type's construction gives it. Enumerations are numbers; no indentation.
/// </summary>
public static class SaveSectionJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = false,
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { KeepNamedMembersOfSaves } },
    };

    static void KeepNamedMembersOfSaves(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !typeof(BaseSave).IsAssignableFrom(info.Type)) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider?.IsDefined(typeof(JsonPropertyNameAttribute), true) != true)
                info.Properties.RemoveAt(i);
        }
    }

    public static string Serialize<T>(T section) where T : BaseSave => JsonSerializer.Serialize(section, Options);

    /// <summary>Reads a section; throws <see cref="InvalidDataException"/> for the JSON literal null.</summary>
    public static T Deserialize<T>(string json) where T : BaseSave =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new InvalidDataException("The save section is null.");
}
