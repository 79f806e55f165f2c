using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bastionfray.Server.LiveOps;

/// <summary>One scheduled live-ops feature as a file of content/liveops describes it: seasons back to back on one container.</summary>
internal sealed record LiveOpsFeatureFile
{
    public required string FeatureId { get; init; }
    public required string ContainerId { get; init; }

    /// <summary>When the first season starts; the server's first start when absent.</summary>
    public DateTimeOffset? Start { get; init; }

    public int AnticipationSeconds { get; init; }
    public string ConfigVersion { get; init; } = "1";
    public required IReadOnlyList<LiveOpsSeasonFile> Seasons { get; init; }
    public LiveOpsBattlePassFile? BattlePass { get; init; }
    public LiveOpsDailyRewardsFile? DailyRewards { get; init; }
    public LiveOpsLavaQuestFile? LavaQuest { get; init; }
    public LiveOpsStreakTournamentFile? StreakTournament { get; init; }
}

internal sealed record LiveOpsSeasonFile
{
    public required string InstanceId { get; init; }
    public required double Days { get; init; }
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();
}

internal sealed record LiveOpsBattlePassFile
{
    public required IReadOnlyDictionary<string, LiveOpsTrackFile> Tracks { get; init; }
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();
    public BattlePassInfiniteRewardDefinition? InfiniteReward { get; init; }
}

internal sealed record LiveOpsTrackFile
{
    public string? ProductId { get; init; }

    /// <summary>Milestone 1 first.</summary>
    public required IReadOnlyList<BattlePassMilestoneDefinition> Milestones { get; init; }
}

/// <summary>The login streak and reward tracks of a daily-rewards feature.</summary>
internal sealed record LiveOpsDailyRewardsFile
{
    public int CycleDurationSecs { get; init; } = 86400;

    /// <summary>Cycles start this many seconds after midnight UTC (for a cycle of a day).</summary>
    public int CycleMidnightOffsetSecs { get; init; }

    public required IReadOnlyDictionary<string, LiveOpsDailyTrackFile> Tracks { get; init; }
}

internal sealed record LiveOpsDailyTrackFile
{
    /// <summary>The step a track starts again from once every step of it was claimed.</summary>
    public int ResetToStepOnComplete { get; init; } = 1;

    /// <summary>Step 1 first: the rewards of each step, item id to quantity.</summary>
    public required IReadOnlyList<IReadOnlyDictionary<string, int>> Steps { get; init; }
}

/// <summary>A lava quest: runs of a number of levels in cycles, a prize for the whole run, resurrects and a cooldown after a loss.</summary>
internal sealed record LiveOpsLavaQuestFile
{
    public int CycleDurationSecs { get; init; } = 86400;
    public int CycleMidnightOffsetSecs { get; init; }
    public int TotalParticipants { get; init; } = 100;

    /// <summary>Participants still in the race at each step, step 0 first; its length is the number of levels.</summary>
    public required IReadOnlyList<int> SurvivorsPerStep { get; init; }

    public required IReadOnlyDictionary<string, int> Prize { get; init; }
    public int MaxResurrect { get; init; } = 1;

    /// <summary>0: after a loss the next run waits for the cooldown only; else also for the end of the cycle.</summary>
    public int MaxFailures { get; init; } = 1;

    public int FailureCooldownSeconds { get; init; } = 600;
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();
}

/// <summary>Reads every feature file of a folder; a file that does not read stops the start with its name.</summary>
internal static class LiveOpsContent
{
    static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    public static IReadOnlyList<LiveOpsFeatureFile> Load(string? folder)
    {
        if (folder is null || !Directory.Exists(folder)) return [];
        var features = new List<LiveOpsFeatureFile>();
        foreach (string path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            LiveOpsFeatureFile? feature;
            try
            {
                feature = JsonSerializer.Deserialize<LiveOpsFeatureFile>(File.ReadAllText(path), s_json);
            }
            catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
            {
                throw new InvalidDataException($"live-ops file '{Path.GetFileName(path)}' does not read: {e.Message}", e);
            }
            if (feature is null || feature.Seasons.Count == 0 || feature.Seasons.Any(s => string.IsNullOrWhiteSpace(s.InstanceId) || !(s.Days > 0)))
                throw new InvalidDataException($"live-ops file '{Path.GetFileName(path)}' needs seasons, each with an instance id and a positive length");
            if (feature.DailyRewards is { } daily && (daily.CycleDurationSecs < 60 || daily.Tracks.Count == 0
                || daily.Tracks.Values.Any(t => t.Steps.Count == 0 || t.ResetToStepOnComplete < 1 || t.ResetToStepOnComplete > t.Steps.Count
                    || t.Steps.Any(step => step.Values.Any(q => q <= 0)))))
                throw new InvalidDataException($"live-ops file '{Path.GetFileName(path)}' needs a cycle of at least 60 seconds and tracks of steps with positive rewards");
            if (feature.LavaQuest is { } lava && (lava.CycleDurationSecs < 60 || lava.SurvivorsPerStep.Count == 0 || lava.SurvivorsPerStep.Any(n => n < 0)
                || lava.Prize.Values.Any(q => q <= 0) || lava.MaxResurrect < 0 || lava.MaxFailures < 0 || lava.FailureCooldownSeconds < 0))
                throw new InvalidDataException($"live-ops file '{Path.GetFileName(path)}' needs a lava quest cycle of at least 60 seconds, levels and a positive prize");
            if (feature.StreakTournament is { } streak && !LiveOpsStreakTournamentFile.IsValid(streak))
                throw new InvalidDataException($"live-ops file '{Path.GetFileName(path)}' needs a streak tournament cycle of at least 60 seconds, multipliers, items and positive rewards");
            features.Add(feature);
        }
        var containers = features.GroupBy(f => f.ContainerId, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (containers is not null) throw new InvalidDataException($"container '{containers.Key}' is used by more than one live-ops feature");
        return features;
    }

    /// <summary>content/liveops beside the program, else beside the solution file above it.</summary>
    public static string? DefaultFolder()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content", "liveops");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (dir.GetFiles("*.sln*").Length > 0) return Path.Combine(dir.FullName, "content", "liveops");
        return null;
    }
}
