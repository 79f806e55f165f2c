using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Transport;

/// <summary>Client-model records to wire messages; an absent string goes out empty.</summary>
public static class NakamaProtoMapper
{
    public static Nakama.Api.DVParams? MapDvParams(DvParams? parameters)
    {
        if (parameters == null)
            return null;
        var wire = new Nakama.Api.DVParams
        {
            AppOpenCount = parameters.AppOpenCount,
            AppVersion = parameters.AppVersion ?? "",
            BundleId = parameters.BundleId ?? "",
            DeviceManufacturer = parameters.DeviceManufacturer ?? "",
            DeviceModel = parameters.DeviceModel ?? "",
            GamesCount = parameters.GamesCount,
            Platform = parameters.Platform ?? "",
            SessionsCount = parameters.SessionCount,
            UserId = parameters.UserId ?? "",
            ZoVersion = parameters.ZoVersion ?? "",
            AdvertisingId = parameters.AdvertisingId ?? "",
            BestScore = parameters.BestScore,
            DeveloperDeviceId = parameters.DeveloperDeviceId ?? "",
            Level = parameters.Level ?? "",
            WinRate = parameters.WinRate ?? "",
            AdjustAdId = parameters.AdjustAdId ?? "",
            Locale = parameters.Locale ?? "",
            SessionId = parameters.SessionId ?? "",
            ActivityDaysCount = parameters.ActivityDaysCount,
            DaysSinceInstall = parameters.DaysSinceInstall,
            LastActiveSince = parameters.LastActiveSince,
        };
        if (parameters.CustomParams != null)
        {
            foreach (var pair in parameters.CustomParams)
                wire.CustomParams.Add(pair.Key, pair.Value);
        }
        return wire;
    }
}
