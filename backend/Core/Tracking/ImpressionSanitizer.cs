namespace Bastionfray.Backend.Core.Tracking;

/// <summary>Normalises where a live-ops feature was shown and what triggered it, before its impression event reaches the trackers.</summary>
public static class ImpressionSanitizer
{
    public const string DefaultPlacement = "main_menu";
    public const string DefaultImpressionTriggerType = "click";
    public const string DefaultFeatureInstanceId = "unknown";

    public static string SanitizePlacement(string? placement) =>
        string.IsNullOrWhiteSpace(placement) ? DefaultPlacement : placement.Trim();

    /// <summary>"automatic" or "click" exactly; anything else becomes "click", reported to <paramref name="onInvalid"/>.</summary>
    public static string SanitizeImpressionTriggerType(string? impressionTriggerType, Action<string>? onInvalid = null)
    {
        if (string.IsNullOrWhiteSpace(impressionTriggerType)) return DefaultImpressionTriggerType;
        string trimmed = impressionTriggerType.Trim();
        if (trimmed is "automatic" or "click") return trimmed;
        onInvalid?.Invoke("impressionTriggerType '" + trimmed + "' is not a Morv enum value (automatic, click); coercing to 'click'.");
        return DefaultImpressionTriggerType;
    }
}
