using System.Text.Json;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Core.Utilities;

/// <summary>Authored JSON assets read over their defaults.</summary>
public static class AuthoredJson
{
    /// <summary>
    /// The content file <paramref name="name"/> read over the defaults of <typeparamref name="T"/>; the defaults
    /// alone, with an error line about <paramref name="asset"/>, when the file is missing (the line ends in
    /// <paramref name="whenMissing"/>) or unreadable.
    /// </summary>
    public static T Load<T>(Func<string, string?> loadText, string name, JsonSerializerOptions options, string asset, string whenMissing)
        where T : new()
    {
        string? text = loadText(name);
        if (text is null)
        {
            Log.Error(asset + " " + name + " " + whenMissing);
            return new T();
        }
        try
        {
            return JsonSerializer.Deserialize<T>(text, options) ?? new T();
        }
        catch (JsonException e)
        {
            Log.Error(asset + " " + name + " could not be read: " + e.Message);
            return new T();
        }
    }
}
