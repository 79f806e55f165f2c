/*
 * Loads and saves the signal state that must outlive a run, using the engine's Prefs store. Lists
 * and objects pass through Read and Write as JSON text, while counts and dates are stored directly
 * as an integer and a string. Callers get an empty value instead of null for lists, revenue and
 * attribution, so they can add to the result without a check. GetUserPurchases touches no storage;
 * it only converts purchases into maps for the payload.
 */
using System.Text.Json;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>The stored preferences of the publisher signals. Reads fall back to empty values; failed saves are ignored.</summary>
public static class KeshSignalsHelper
{
    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise. Read and Write share these
    /// options, so what one stores the other can restore.
    /// </summary>
    static readonly JsonSerializerOptions s_fields = new() { IncludeFields = true };

    public static List<KeshAdData> GetAdsSession(string key) => Read<List<KeshAdData>>(key) ?? [];

    public static List<Dictionary<string, object?>> GetAdsSessionAsDictionary(string key) => ToDictionaryList(GetAdsSession(key));

    public static List<Dictionary<string, object?>> ToDictionaryList(IEnumerable<KeshAdData> ads) => [.. ads.Select(a => a.ToDictionary())];

    /// <summary>
    /// The sequence is turned into a list first, so the stored text has the array form that
    /// GetAdsSession reads back.
    /// </summary>
    public static void SaveAdsSession(string key, IEnumerable<KeshAdData> ads) => Write(key, ads.ToList());

    public static KeshAdsAmount GetAdsRevenue(string key) => Read<KeshAdsAmount>(key) ?? new KeshAdsAmount();

    public static void SaveAdsRevenue(string key, KeshAdsAmount revenue) => Write(key, revenue);

    public static int GetAdsCount(string key)
    {
        try { return Prefs.GetInt(key, 0); }
        catch (Exception e) when (e is not OutOfMemoryException) { return 0; }
    }

    public static void SaveAdsCount(string key, int count)
    {
        try { Prefs.SetInt(key, count); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    public static KeshAttributionData GetAttributionData(string key) => Read<KeshAttributionData>(key) ?? new KeshAttributionData();

    public static void SaveAttributionData(string key, KeshAttributionData data) => Write(key, data);

    /// <summary>The date stored under <paramref name="key"/> (empty when none), replaced by <paramref name="date"/>; none on failure.</summary>
    public static string? GetAndUpdateSessionDate(string key, string date)
    {
        try
        {
            // The old date must be read before it is overwritten. With "A" stored, a call with "B"
            // returns "A" and the next call returns "B".
            string previous = Prefs.GetString(key, "");
            Prefs.SetString(key, date);
            return previous;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>
    /// Takes at most SESSION_CAPACITY purchases from the front of the list. Null gives an empty
    /// list, and an error partway gives an empty list too, never a partial one.
    /// </summary>
    public static List<Dictionary<string, object?>> GetUserPurchases(IReadOnlyList<KeshPurchase>? purchases)
    {
        try
        {
            if (purchases is null) return [];
            var maps = new List<Dictionary<string, object?>>();
            foreach (KeshPurchase purchase in purchases.Take(KeshAdsSignalsCollector.SESSION_CAPACITY))
            {
                var map = new Dictionary<string, object?>();
                KeshAdData.AddText(map, "id", purchase.Id);
                map["type"] = purchase.Type;
                KeshAdData.AddText(map, "price", purchase.LocalizedPrice);
                KeshAdData.AddText(map, "currency", purchase.IsoCurrencyCode);
                maps.Add(map);
            }
            return maps;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return []; }
    }

    /// <summary>
    /// Returns null for an absent key, empty text or text that no longer matches the type; the
    /// callers replace null with a fresh empty object.
    /// </summary>
    static T? Read<T>(string key) where T : class
    {
        try
        {
            string text = Prefs.GetString(key, "");
            return text.Length == 0 ? null : JsonSerializer.Deserialize<T>(text, s_fields);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { return null; }
    }

    static void Write<T>(string key, T value)
    {
        try { Prefs.SetString(key, JsonSerializer.Serialize(value, s_fields)); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }
}
