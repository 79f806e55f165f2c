using System.Globalization;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;

namespace Bastionfray.Backend.Package;

/// <summary>
/// Builds the targeting parameters for a user from the SDK's parameter map, on the main thread once
/// that thread's context is known: a request from another thread is posted to it.
/// </summary>
public sealed class DvParamsFactory
{
    static readonly LogContext s_context = new("DvParamsFactory");
    static readonly LazyRef<LogCategory> s_log = s_context.GetOrCreateCategory("DvParamsFactory");

    readonly IZoParamsBridge? _source;
    readonly string? _platform;
    readonly string? _appVersion;
    readonly string? _bundleId;
    SynchronizationContext? _mainThreadContext;
    bool _warnedMissingMainThreadContext;

    /// <param name="source">The SDK's parameter map; none gives an empty map.</param>
    public DvParamsFactory(IZoParamsBridge? source, string? platform, string? appVersion, string? bundleId)
    {
        _source = source;
        _platform = platform;
        _appVersion = appVersion;
        _bundleId = bundleId;
    }

    public static LogCategory Log => s_log.Reference;

    /// <summary>A replacement parameter source for tests.</summary>
    public Func<Task<Dictionary<string, string>>>? GetZoParamsAsyncOverrideForTests { get; set; }

    public void SetMainThreadContext(SynchronizationContext? context) => _mainThreadContext = context;

    public void ResetMissingMainThreadContextWarningForTests() => _warnedMissingMainThreadContext = false;

    public Task<DvParams> GetZOParamsAsync(string? userId) => RunOnMainThreadAsync(() => BuildAsync(userId));

    async Task<DvParams> BuildAsync(string? userId)
    {
        Dictionary<string, string> map = await (GetZoParamsAsyncOverrideForTests?.Invoke()
            ?? _source?.GetZoParamsAsync()
            ?? Task.FromResult(new Dictionary<string, string>(StringComparer.Ordinal))).ConfigureAwait(true);
        map ??= new Dictionary<string, string>(StringComparer.Ordinal);

        var result = new DvParams { UserId = userId, Platform = _platform, AppVersion = _appVersion, BundleId = _bundleId };
        result.AppOpenCount = TakeInt(map, "app_open_count", required: true, result.AppOpenCount);
        result.ZoVersion = TakeText(map, "zo_version", required: true, result.ZoVersion);
        result.SessionCount = TakeInt(map, "sessions_count", required: true, result.SessionCount);
        result.GamesCount = TakeInt(map, "games_count", required: true, result.GamesCount);
        result.UserId = TakeText(map, "user_id", required: true, result.UserId);
        result.DeviceModel = TakeText(map, "device_model", required: true, result.DeviceModel);
        result.DeviceManufacturer = TakeText(map, "device_manufacturer", required: true, result.DeviceManufacturer);
        result.DaysSinceInstall = TakeInt(map, "days_since_install", required: true, result.DaysSinceInstall);
        result.LastActiveSince = TakeInt(map, "last_active_since", required: true, result.LastActiveSince);
        result.ActivityDaysCount = TakeInt(map, "activity_days", required: true, result.ActivityDaysCount);
        result.AdvertisingId = TakeText(map, "advertising_id", required: false, result.AdvertisingId);
        result.DeveloperDeviceId = TakeText(map, "developer_device_id", required: false, result.DeveloperDeviceId);
        result.BestScore = TakeInt(map, "best_score", required: false, result.BestScore);
        result.WinRate = TakeText(map, "win_rate", required: false, result.WinRate);
        result.Level = TakeText(map, "level", required: false, result.Level);
        result.AdjustAdId = TakeText(map, "adjust_ad_Id", required: false, result.AdjustAdId);
        result.Locale = TakeText(map, "locale", required: false, result.Locale);
        result.SessionId = TakeText(map, "session_id", required: false, result.SessionId);
        result.CustomParams = map;
        return result;
    }

    static string? TakeText(Dictionary<string, string> map, string key, bool required, string? current)
    {
        if (map.Remove(key, out string? value)) return value;
        if (required) Log.Error("[DvParamsFactory] Missing value for key " + key);
        return current;
    }

    static int TakeInt(Dictionary<string, string> map, string key, bool required, int current)
    {
        if (map.TryGetValue(key, out string? text)
            && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            map.Remove(key);
            return value;
        }
        if (required) Log.Error("[DvParamsFactory] Missing value for key " + key + " or not an int");
        return current;
    }

    Task<T> RunOnMainThreadAsync<T>(Func<Task<T>> work)
    {
        SynchronizationContext? context = _mainThreadContext;
        if (context is null)
        {
            if (!_warnedMissingMainThreadContext)
            {
                _warnedMissingMainThreadContext = true;
                Log.Warn("SetMainThreadContext was never called: the targeting parameters are read on the calling thread, "
                    + "where the providers backed by stored preferences can throw off the main thread.");
            }
            return work();
        }
        if (ReferenceEquals(SynchronizationContext.Current, context)) return work();

        var completion = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        context.Post(_ => _ = CopyInto(work, completion), null);
        return completion.Task;
    }

    static async Task CopyInto<T>(Func<Task<T>> work, TaskCompletionSource<T> completion)
    {
        try { completion.TrySetResult(await work().ConfigureAwait(true)); }
        catch (Exception e) { completion.TrySetException(e); }
    }
}
