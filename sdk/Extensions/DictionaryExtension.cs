namespace Bastionfray.Sdk.Extensions;

/// <summary>Adds only what is there; a key already in the map is an error, as with any plain add.</summary>
public static class DictionaryExtension
{
    public static void AddIfNotNull<TValue>(this IDictionary<string, object?> map, string key, TValue? value) where TValue : class
    {
        if (value is not null) map.Add(key, value);
    }

    public static void AddIfNotNull(this IDictionary<string, object?> map, string key, string? text, string? defaultValue)
    {
        if (!string.IsNullOrEmpty(text)) map.Add(key, text);
        else if (defaultValue is not null) map.Add(key, defaultValue);
    }

    public static void AddIfNotNull(this IDictionary<string, object?> map, string key, double? number)
    {
        if (number is { } n) map.Add(key, n);
    }

    public static void AddIfNotNull(this IDictionary<string, object?> map, string key, int? number)
    {
        if (number is { } n) map.Add(key, n);
    }
}
