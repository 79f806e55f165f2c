using Bastionfray.Engine;

namespace Bastionfray.Sdk.Core;

/// <summary>A named log of the SDK: its lines read "Context.Name: [tag] message".</summary>
public sealed class SdkLog(string context, string name)
{
    public static readonly SdkLog Main = new("DevozoVezarLogger", "Main");
    public static readonly SdkLog Blackboard = new("BlackboardLogger", "Main");
    public static readonly SdkLog Analytics = new("AnalyticsLogger", "Main");
    public static readonly SdkLog Ads = new("AdsLogger", "Main");
    public static readonly SdkLog Purchases = new("IAPLogger", "Main");

    public string FullName { get; } = context + "." + name;

    public void Info(string tag, string message) => Log.Info(Line(tag, message));
    public void Warning(string tag, string message) => Log.Warning(Line(tag, message));
    public void Error(string tag, string message) => Log.Error(Line(tag, message));

    string Line(string tag, string message) => $"{FullName}: [{tag}] {message}";
}
