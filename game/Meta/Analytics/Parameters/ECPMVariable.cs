using System.Globalization;
using Bastionfray.Sdk.RemoteConfig;

namespace Bastionfray.Game.Meta.Analytics.Parameters;

/// <summary>Targeting parameter "first_rv_cpm", once the first rewarded video's CPM is known.</summary>
public sealed class ECPMVariable : IDravelleFilledVariables
{
    public Dictionary<string, string> GetParameters()
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        if (ECPMListener.FirstRVCPM is { } cpm) parameters["first_rv_cpm"] = cpm.ToString("0.####", CultureInfo.InvariantCulture);
        return parameters;
    }
}
