/*
 * Turns the loosely typed properties of a native ad event into typed records, one for an ad and
 * one for a load failure. Each constructor reads its keys through KeshSdkUtils with a default to
 * fall back on, the same value the property has in an instance made without properties.
 */
using System.Globalization;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>One ad of a native event.</summary>
public sealed class KeshAdInfo
{
    public KeshAdInfo() { }

    public KeshAdInfo(IReadOnlyDictionary<string, object?> props)
    {
        Name = KeshSdkUtils.GetStringFromDictionary(props, "name", "");
        Id = KeshSdkUtils.GetStringFromDictionary(props, "id", "");
        AdFormat = KeshSdkUtils.GetStringFromDictionary(props, "adFormat", "");
        Revenue = KeshSdkUtils.GetDoubleFromDictionary(props, "revenue", 0);
        CreativeId = KeshSdkUtils.GetStringFromDictionary(props, "creativeId", "");
    }

    public string Name { get; set; } = "";
    public string Id { get; set; } = "";
    public string AdFormat { get; set; } = "";
    public double Revenue { get; set; }
    public string CreativeId { get; set; } = "";

    /// <summary>
    /// The invariant culture keeps the decimal point in the revenue whatever the device's language,
    /// so 0.25 is not written as 0,25.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[KeshAdInfo: name={0}, id={1}, adFormat={2}, revenue={3}, creativeId={4}]", Name, Id, AdFormat, Revenue, CreativeId);
}

/// <summary>A load failure of a native event.</summary>
public sealed class KeshErrorInfo
{
    public KeshErrorInfo() { }

    public KeshErrorInfo(IReadOnlyDictionary<string, object?> props)
    {
        // The fallback is -1 rather than 0, so a failure without a code does not look like one
        // with code 0.
        Code = KeshSdkUtils.GetIntFromDictionary(props, "errorCode", -1);
        Message = KeshSdkUtils.GetStringFromDictionary(props, "errorMessage", "");
    }

    public int Code { get; set; } = -1;
    public string Message { get; set; } = "";

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[ErrorInfo code: {0}, message: {1}]", Code, Message);
}
