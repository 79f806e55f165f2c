using System.Security.Cryptography;
using System.Text;
using Bastionfray.Engine;

namespace Bastionfray.Sdk.Analytics;

/// <summary>
/// The SDK's local stand-in: keeps the run's latest events in memory and logs a line for each.
/// Values under a key that names a credential are kept and logged only as length and fingerprint.
/// </summary>
public sealed class LocalAnalyticsSink(int capacity = LocalAnalyticsSink.DefaultCapacity) : IAnalyticsSink
{
    public const int DefaultCapacity = 512;
    static readonly string[] s_SecretKeys = ["token", "device_id", "deviceid", "installation_id", "password", "secret"];

    readonly Queue<AnalyticsEvent> m_Events = new();
    readonly Lock m_Gate = new();

    /// <summary>The events kept, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (m_Gate) return m_Events.ToArray(); }
    }

    public void Send(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        var kept = new Dictionary<string, object?>(parameters.Count, StringComparer.Ordinal);
        foreach ((string key, object? value) in parameters) kept[key] = IsSecret(key) ? Masked(value) : value;
        lock (m_Gate)
        {
            m_Events.Enqueue(new AnalyticsEvent(name, kept));
            while (m_Events.Count > Math.Max(1, capacity)) m_Events.Dequeue();
        }
        Log.Info("Analytics event " + name + " (" + kept.Count + " parameters).");
    }

    static bool IsSecret(string key) => s_SecretKeys.Any(s => key.Contains(s, StringComparison.OrdinalIgnoreCase));

    static string? Masked(object? value)
    {
        if (value?.ToString() is not { } text) return null;
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..8];
        return $"[{text.Length} chars, #{hash}]";
    }
}
