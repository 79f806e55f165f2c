using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport;

/// <summary>Whether the server in use is the production server of the backend settings; the debug tools refuse their destructive actions there.</summary>
public static class ProductionServer
{
    public static bool IsInUse
    {
        get
        {
            if (!DevozoVezarServices.TryGet(out SettingsCache? cache) || cache is null) return false;
            if (cache.Load<NakamaSettingsAsset>() is not { } settings) return false;
            string? inUse = DevozoVezarServices.TryGet(out INakamaServer? server) && !string.IsNullOrEmpty(server?.ServerUrl)
                ? server.ServerUrl
                : settings.EnvironmentDefinition.host;
            string? production = settings.ProdServer.host;
            if (string.IsNullOrEmpty(inUse) || string.IsNullOrEmpty(production)) return false;
            return string.Equals(inUse.TrimEnd('/'), production.TrimEnd('/'), StringComparison.OrdinalIgnoreCase);
        }
    }
}
