/*
 * Writes a signals map as JSON by walking it recursively with WriteValue. Nested maps become
 * objects, other sequences become arrays, and a type without its own case becomes quoted text.
 * Floating-point numbers go through FormatFloat, so a whole value still looks like a fraction to
 * the reader.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>Compact JSON of a signals map in its member order: floating-point numbers always carry a
/// decimal point, flags are already integers.</summary>
public static class KeshSignalsJson
{
    public static string Serialize(IReadOnlyDictionary<string, object?> map, bool indented = false)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it must be disposed before the stream is read;
        // otherwise the end of the text would be missing.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
            WriteValue(writer, map);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            // Must stay ahead of the sequence case, since a string is itself a sequence of
            // characters and would be written as an array.
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case uint u: writer.WriteNumberValue(u); break;
            case double d: writer.WriteRawValue(FormatFloat(d)); break;
            case float f: writer.WriteRawValue(FormatFloat(f)); break;
            case JsonElement json: json.WriteTo(writer); break;
            // Matches only maps whose values are typed as object. A Dictionary<string, int> would
            // fall to the next case and become an array.
            case IEnumerable<KeyValuePair<string, object?>> map:
                writer.WriteStartObject();
                foreach (var (key, item) in map)
                {
                    writer.WritePropertyName(key);
                    WriteValue(writer, item);
                }
                writer.WriteEndObject();
                break;
            case System.Collections.IEnumerable list:
                writer.WriteStartArray();
                foreach (object? item in list) WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            default: writer.WriteStringValue(string.Format(CultureInfo.InvariantCulture, "{0}", value)); break;
        }
    }

    /// <summary>
    /// 3 becomes "3.0", 0.25 stays "0.25" and 1E+20 stays as it is, since an exponent is valid
    /// JSON. NaN and infinities have no JSON form and become "0.0".
    /// </summary>
    static string FormatFloat(double value)
    {
        if (!double.IsFinite(value)) return "0.0";
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }
}
