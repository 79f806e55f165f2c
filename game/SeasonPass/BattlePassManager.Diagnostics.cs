#if DEBUG
using System.Globalization;
using System.Text.Json;
using Bastionfray.Game.CloudSave;

namespace Bastionfray.Game.SeasonPass;

// What the debugger page shows about the season passes: the current ones in full, or why there is none.
public sealed partial class BattlePassManager
{
    public string GetAllActivFeatureLogs()
    {
        DateTime now = GetFeatureUtcNow();
        var lines = new List<string>();
        void Line(FormattableString text) => lines.Add(text.ToString(CultureInfo.InvariantCulture));
        List<BattlePassFeatureInfo> current = featureCache?.GetCurrentFeatures(now, ActiveContainerId) ?? [];
        if (current.Count > 0)
        {
            Line($"Active battle pass features: {current.Count}");
            foreach (BattlePassFeatureInfo feature in current)
            {
                lines.Add("");
                lines.Add("FeatureId: " + feature.FeatureId);
                lines.Add("ContainerId: " + feature.ContainerId);
                lines.Add("InstanceId: " + feature.InstanceId);
                lines.Add("ConfigVersion: " + feature.ConfigVersion);
                lines.Add("Start UTC: " + Instant(feature.StartUtc));
                lines.Add("End UTC: " + Instant(feature.EndUtc));
                Line($"Selected: {feature.IsSelected}, Ready: {feature.IsReady}, Cache: {feature.IsFromCache}");
                Line($"HeroType: {feature.HeroType}, Tokens per match: {feature.TokensGain}, EffortDays: {feature.EffortDays}");
                lines.Add("Body (including tracks and rewards):");
                lines.Add(JsonSerializer.Serialize(feature.Data, s_IndentedJson));
            }
            return string.Join("\n", lines);
        }
        CloudSaveManager? cloud = m_CloudSaveManager.Value;
        lines.Add("No active battle pass features.");
        Line($"Current UTC: {now:O}");
        Line($"Initialization requested: {initializationRequested}, Ready: {IsReady}, Busy: {IsBusy}");
        Line($"CloudSave Ready: {cloud?.IsReady}, PendingSync: {cloud?.HasPendingSync}, SyncConflict: {cloud?.UploadBlockedBySync}");
        Line($"Authenticated: {GetAuthenticatedApi() is not null}, Account loaded: {HasLoadedAccount}");
        lines.Add("Initialization error: " + (LastError ?? "none"));
        lines.Add("Feature fetch error: " + (LastFeatureLoadError ?? "none"));
        lines.Add("Cache error: " + (featureCache?.LastError ?? "none"));
        Line($"SDK containers: {service?.Containers.Count ?? 0}, Manual bindings: {containerBindings.Count}");
        lines.Add(featureCache?.GetDiagnostics(now).TrimEnd('\n') ?? "Feature cache has not been created yet.");
        lines.Add("Last backend assignment (FeatureId contains: battle_pass):");
        lines.Add(lastFeatureAssignmentsLog);
        return string.Join("\n", lines);
    }

    static string Instant(DateTime? at) => at?.ToString("O", CultureInfo.InvariantCulture) ?? "unbounded";
}
#endif
