using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Sdk.Extensions;

namespace Bastionfray.Sdk.Analytics;

/// <summary>
/// The desktop's analytics transport: every record is one JSON line appended to "analytics.jsonl";
/// past its size limit the file moves to "analytics.jsonl.1" (replacing the older one) and a new one
/// begins. Values under a key that names a credential are written only as length and fingerprint.
/// </summary>
public sealed class AnalyticsJournal(string path, long maxBytes) : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedSuffix = ".1";
    static readonly string[] s_secretKeys = ["token", "device_id", "deviceid", "installation_id", "password", "secret"];
    static readonly UTF8Encoding s_utf8 = new(false);
    // Readable quotes inside texts: the file is read by people and scripts, never put into a page.
    static readonly JsonWriterOptions s_writer = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Lock _gate = new();
    bool _failed;

    public string Path => path;

    public void Send(AnalyticsEvent record)
    {
        byte[] line = Line(record);
        lock (_gate)
        {
            try
            {
                string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                Rotate(line.Length);
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
                // The records name the player's account and device fingerprints: the player's alone.
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.OwnerOnly;
                using var stream = new FileStream(path, options);
                stream.Write(line);
                _failed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One warning per stretch of failures: the game goes on without its analytics file.
                if (!_failed) Log.Warning($"Analytics could not be written to {FileName}: {e.Message}");
                _failed = true;
            }
        }
    }

    void Rotate(int adding)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length + adding <= maxBytes) return;
#pragma warning disable RS0030 // rotation moves the whole file aside, it writes nothing
        File.Move(path, path + RotatedSuffix, overwrite: true);
#pragma warning restore RS0030
    }

    static byte[] Line(AnalyticsEvent record)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, s_writer))
        {
            json.WriteStartObject();
            json.WriteString("time", DeviceClock.UtcNow.ToIsoFormat(CultureInfo.InvariantCulture));
            json.WriteString("kind", record.Kind);
            json.WriteString("name", record.Name);
            if (record.Type is not null) json.WriteString("type", record.Type);
            json.WriteStartObject("params");
            foreach ((string key, object? value) in record.Parameters)
            {
                json.WritePropertyName(key);
                if (IsSecret(key)) WriteMasked(json, value);
                else WriteValue(json, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case Enum e: json.WriteStringValue(e.ToString()); break;
            case IFormattable f: json.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }

    static bool IsSecret(string key) => s_secretKeys.Any(s => key.Contains(s, StringComparison.OrdinalIgnoreCase));

    static void WriteMasked(Utf8JsonWriter json, object? value)
    {
        if (value?.ToString() is not { } text)
        {
            json.WriteNullValue();
            return;
        }
        string hash = Convert.ToHexStringLower(SHA256.HashData(s_utf8.GetBytes(text)))[..8];
        json.WriteStringValue($"[{text.Length} chars, #{hash}]");
    }
}
