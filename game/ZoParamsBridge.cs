using System.Globalization;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Timing;
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Core;
using Bastionfray.Backend.Core.Platform;

namespace Bastionfray.Game;

/// <summary>
/// The player's targeting parameters as the backend sends them with every session start: the SDK's
/// counters and device facts under their fixed keys, and every remote-configuration provider's
/// parameters beside them. Read on the main thread (the counters live in the stored preferences).
/// </summary>
public sealed class ZoParamsBridge : IZoParamsBridge
{
    /// <summary>Registers the bridge for the backend, before it starts.</summary>
    public static void Install() => DevozoVezarServices.Current.TryAdd<IZoParamsBridge>(new ZoParamsBridge());

    public Task<Dictionary<string, string>> GetZoParamsAsync() => Task.FromResult(Collect());

    static Dictionary<string, string> Collect()
    {
        DevozoSdk sdk = DevozoSdk.Current;
        AnalyticsStorage storage = sdk.Storage;
        IDeviceInfo device = Devices.Info;
        DateTime now = DeviceClock.UtcNow;
        DateTime installed = storage.GetFirstAppLaunchDate() ?? now;

        Dictionary<string, string> map = sdk.Dravelle.CollectParameters();
        map["app_open_count"] = Text(storage.GetAppLaunchCount());
        map["zo_version"] = DevozoConfig.Version();
        map["sessions_count"] = Text(sdk.Session.CurrentSession?.Number ?? 0);
        map["games_count"] = Text(storage.GetGameCount());
        map["user_id"] = AnalyticsUserIdHelper.GetUserId();
        map["device_model"] = device.DeviceModel;
        map["device_manufacturer"] = device.OperatingSystem;
        map["days_since_install"] = Text(Math.Max(0, (int)(now - installed).TotalDays));
        map["last_active_since"] = Text(storage.GetLastActiveSince());
        map["activity_days"] = Text(storage.GetActivityDays());
        map["locale"] = device.Culture;
        if (sdk.Session.CurrentSession?.Id is { } sessionId) map["session_id"] = sessionId;
        return map;
    }

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
