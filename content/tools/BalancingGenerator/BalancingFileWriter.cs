using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bastionfray.Tools.BalancingGenerator;

/// <summary>Writes the sections as one JSON array, one row a line, so that a change of numbers
/// shows as a change of lines.</summary>
static class BalancingFileWriter
{
    static readonly JsonSerializerOptions s_compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonObject[] sections)
    {
        var text = new StringBuilder();
        text.Append("[\n");
        for (int i = 0; i < sections.Length; i++)
        {
            WriteSection(text, sections[i]);
            text.Append(i < sections.Length - 1 ? ",\n" : "\n");
        }
        text.Append("]\n");
        return text.ToString();
    }

    /// <summary>A container ({"data":[...]}) puts each row on its own line; a section of several
    /// containers puts each container on its own lines.</summary>
    static void WriteSection(StringBuilder text, JsonObject section)
    {
        if (section.Count == 1 && section["data"] is JsonArray rows)
        {
            WriteContainer(text, rows);
            return;
        }
        text.Append('{');
        bool first = true;
        foreach (var (key, value) in section)
        {
            if (!first) text.Append(",\n");
            first = false;
            text.Append(JsonSerializer.Serialize(key, s_compact)).Append(':');
            WriteContainer(text, (JsonArray)((JsonObject)value!)["data"]!);
        }
        text.Append('}');
    }

    static void WriteContainer(StringBuilder text, JsonArray rows)
    {
        text.Append("{\"data\":[\n");
        for (int i = 0; i < rows.Count; i++)
        {
            text.Append(rows[i]!.ToJsonString(s_compact));
            if (i < rows.Count - 1) text.Append(',');
            text.Append('\n');
        }
        text.Append("]}");
    }

    /// <summary>Rows of every data array, nested level rows included.</summary>
    public static int CountRows(JsonNode? node) => node switch
    {
        JsonObject obj => obj.Sum(pair => pair.Key is "data" or "SD" && pair.Value is JsonArray array
            ? array.Count + array.Sum(CountRows)
            : CountRows(pair.Value)),
        JsonArray array => array.Sum(CountRows),
        _ => 0,
    };
}
