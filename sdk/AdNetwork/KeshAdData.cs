/*
 * Holds one ad from its load to its close and turns it into the map that the signals carry.
 * Records with the same Id are joined by Update, which only fills gaps apart from the date and
 * shown state, and Clone gives a second list its own copy. ToDictionary leaves out optional values
 * that are unset, so unknown stays distinct from false or zero.
 */
using System.Globalization;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>One ad of the player's ad history; its impression id is the key for merging.</summary>
public sealed class KeshAdData
{
    public string? Id;
    public string? Placement;
    public string? AdNetwork;
    public double? Cpm;
    public string? CreativeId;
    public string? ReviewCreativeId;
    public bool IsShown;
    public bool? IsClicked;
    public int? Duration;
    public bool? IsSkipped;
    public string? Date;
    public string? PromotedAppId;

    /// <summary>Fills what this record lacks from <paramref name="other"/>; the date and shown state always follow it.</summary>
    public void Update(KeshAdData? other)
    {
        if (other is null) return;
        AdNetwork ??= other.AdNetwork;
        CreativeId ??= other.CreativeId;
        ReviewCreativeId ??= other.ReviewCreativeId;
        PromotedAppId ??= other.PromotedAppId;
        // The first known value stays: a load with 0.5 followed by a close with 0.7 keeps 0.5,
        // while a load without one takes the 0.7.
        Cpm ??= other.Cpm;
        IsClicked ??= other.IsClicked;
        Duration ??= other.Duration;
        IsSkipped ??= other.IsSkipped;
        Date = other.Date;
        IsShown = other.IsShown;
    }

    /// <summary>
    /// A shallow copy is enough, as the fields are plain values or immutable strings; a later
    /// Update of one copy leaves the other unchanged.
    /// </summary>
    public KeshAdData Clone() => (KeshAdData)MemberwiseClone();

    public Dictionary<string, object?> ToDictionary()
    {
        // The placement key is present even when its value is null, and Id is not written at all.
        var map = new Dictionary<string, object?> { ["placement"] = Placement };
        AddText(map, "crea_id", CreativeId);
        AddText(map, "review_crea_id", ReviewCreativeId);
        AddText(map, "ad_network", AdNetwork);
        if (Cpm is { } cpm) map["cpm"] = cpm;
        AddText(map, "date", Date);
        if (Duration is { } duration) map["duration"] = duration;
        map["is_shown"] = IsShown ? 1 : 0;
        // Null leaves the key out, false writes 0 and true writes 1.
        if (IsClicked is { } clicked) map["is_clicked"] = clicked ? 1 : 0;
        if (IsSkipped is { } skipped) map["is_skipped"] = skipped ? 1 : 0;
        AddText(map, "promoted_app_id", PromotedAppId);
        return map;
    }

    /// <summary>A UTC time as the signals write it: yyyy-MM-ddTHH:mm:ss.fffZ.</summary>
    public static string FormatDate(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    internal static void AddText(Dictionary<string, object?> map, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value)) map[key] = value;
    }
}
