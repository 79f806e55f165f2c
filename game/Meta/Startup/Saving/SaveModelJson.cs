/*
 * Writes a save model as JSON and reads it back under the same options, which
 * SaveFileValidation.Clone relies on for its deep copies.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>The save model's JSON form: its four arrays of {"Key","Value"} objects, without indentation.</summary>
public static class SaveModelJson
{
    /// <summary>
    /// Without the named literals, a NaN or infinite float would make serializing throw.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string ToJson(FileBasedPrefsSaveFileModel model) => JsonSerializer.Serialize(model, Options);

    public static FileBasedPrefsSaveFileModel? FromJson(string json) => JsonSerializer.Deserialize<FileBasedPrefsSaveFileModel>(json, Options);
}
