/*
 * Sends a match's events to the analytics sink and keeps the running match's record in a
 * checkpoint file. Each send builds its parameters and passes them on at once. SaveMatchTracking
 * turns the record into JSON on the calling thread, compares it with the last queued text and
 * queues a write only for a change or after a failure. Queued writes form one chain of tasks, and
 * FlushMatchCheckpoint waits for the end of that chain.
 */
using System.Text.Json;
using Bastionfray.Engine;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Sdk.Analytics;

namespace Bastionfray.Game.Meta.Analytics;

/// <summary>
/// The match's analytics: its custom events, "gameplay_start" and "gameplay_end" go to the SDK's
/// sink; the running match's record is kept in a checkpoint file, rewritten whenever it changes, one
/// write at a time off the main thread.
/// </summary>
public sealed class MatchAnalytics : IMatchAnalytics
{
    public const string CheckpointFileName = "analytics-match-checkpoint.json";
    /// <summary>
    /// MatchCheckpoint consists of public fields, which the serializer skips by default; without
    /// IncludeFields the file would hold an empty object.
    /// </summary>
    static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };

    /// <summary>What the checkpoint file holds.</summary>
    public sealed class MatchCheckpoint
    {
        /// <summary>
        /// Stored with the match so that a reader can compare it with the profile now loaded.
        /// </summary>
        public long ProfileStartedAt;
        public MatchAnalyticsData? Match;
        public LevelTracking? Tracking;
    }

    readonly IAnalyticsSink m_Sink;
    readonly ServiceRegistry m_Services;
    readonly Func<long?> m_ProfileStartedAt;
    /// <summary>
    /// The text queued last, which is not necessarily on disk: it is set before its write has run.
    /// </summary>
    string? m_CachedCheckpoint;
    /// <summary>
    /// The tail of the write chain; it starts completed, so the first write has nothing to wait
    /// for.
    /// </summary>
    Task m_Write = Task.CompletedTask;
    /// <summary>
    /// Set on a pool thread by the write and read by the saving and flushing callers, hence
    /// volatile.
    /// </summary>
    volatile bool m_LastWriteFailed;

    /// <param name="profileStartedAt">The profile's first start tick, or null while the save may not be
    /// written; by default the progress section's, when the save store allows saving.</param>
    public MatchAnalytics(IAnalyticsSink sink, ServiceRegistry services, Func<long?>? profileStartedAt = null)
    {
        m_Sink = sink;
        m_Services = services;
        m_ProfileStartedAt = profileStartedAt ?? SavedProfileStart;
    }

    static long? SavedProfileStart() =>
        FileBasedPrefs.CanSave && GameDataManager.Instance?.ProgressSave is { } save ? save.TickOnStartUpApp : null;

    /// <summary>
    /// Looked up at each use, so the progress service may be registered after this object is made.
    /// </summary>
    IMatchProgress? Progress => m_Services.Get<IMatchProgress>();

    public void SendCustomEvent(string name, IReadOnlyDictionary<string, object?> data, MatchAnalyticsData match)
    {
        // Works on a copy, so the caller's data stays unchanged; a "match_id" already in it gives
        // way to the match's round id.
        var values = new Dictionary<string, object?>(data, StringComparer.Ordinal) { ["match_id"] = match.AnalyticsRoundId };
        m_Sink.Send(new AnalyticsEvent("custom", name, null, [.. values]));
    }

    public void SendGameplayStart(MatchAnalyticsData match, IReadOnlyDictionary<string, object?> parameters) =>
        m_Sink.Send(new AnalyticsEvent("game_started", "gameplay_start", null, [.. parameters]));

    public void SendMatchFinish(LevelTracking tracking, MatchAnalyticsData match, bool hasWon, bool recovered)
    {
        IMatchProgress? progress = Progress;
        TrackingStatData? counters = progress?.Tracking;
        // Also reported as xp_level below. Without a progress service the trophies and counters
        // are all 0.
        int trophies = progress?.VictoryPoints ?? 0;
        // The league can be derived from the trophies only once the balancing is loaded; until
        // then it is reported as null.
        BalancingDataHandler balancing = BalancingDataHandler.Instance;
        m_Sink.Send(new AnalyticsEvent("game_finished", "gameplay_end", null, [.. new Dictionary<string, object?>
        {
            ["Match"] = match.Id,
            ["Recovered"] = recovered,
            ["game_count_arena"] = counters?.game_count_in_arena ?? 0,
            ["trophies"] = trophies,
            ["rival_trophies"] = match.RivalRating,
            ["xp_level"] = trophies,
            ["pvpstreak"] = counters?.pvpstreak ?? 0,
            ["game_mode"] = "PVP",
            ["pvpresult"] = match.Result,
            ["nbr_rounds"] = match.Turns,
            ["hasWon"] = hasWon,
            ["player_spells"] = tracking.GetSpells(0),
            ["enemy_spells"] = tracking.GetSpells(1),
            ["userpower"] = tracking.GetPlayerPower(0),
            ["rivalpower"] = tracking.GetPlayerPower(1),
            ["current_league"] = balancing.IsLoaded ? balancing.GetLigaByPoints(trophies).ToString() : null,
            ["player_deck"] = tracking.GetPlayerDeck(0, true),
            ["enemy_deck"] = tracking.GetPlayerDeck(1, true),
        }]));
    }

    public void SaveMatchTracking(LevelTracking tracking)
    {
        // No profile tick means the save may not be written now, so the checkpoint is left alone
        // too.
        if (m_ProfileStartedAt() is not { } profile) return;
        try
        {
            string text = JsonSerializer.Serialize(new MatchCheckpoint { ProfileStartedAt = profile, Match = tracking.Match, Tracking = tracking }, s_Json);
            // Comparing whole texts catches a change in any serialized field and spares the disk
            // when nothing changed.
            if (text != m_CachedCheckpoint)
            {
                m_CachedCheckpoint = text;
                QueueWrite(text);
            }
            else if (m_Write.IsCompleted && m_LastWriteFailed)
            {
                // The same text is written again only when the chain is idle and its last write
                // failed. If text A fails, the next save of A queues it once more; while a write
                // is pending, nothing is added.
                QueueWrite(text);
            }
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException)
        {
            // A record that can't be serialized costs this checkpoint only; the match goes on.
            Log.Warning("Could not save match analytics: " + e.Message);
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the queued checkpoint writes; false when they
    /// did not finish or the last one failed.</summary>
    public bool FlushMatchCheckpoint(TimeSpan timeout) => m_Write.Wait(timeout) && !m_LastWriteFailed;

    void QueueWrite(string text)
    {
        string path = Path.Combine(Application.PersistentDataPath, CheckpointFileName);
        // Chaining keeps the writes in order, so an older text can't land over a newer one. The
        // default scheduler runs them on the thread pool, whatever scheduler the caller is on.
        m_Write = m_Write.ContinueWith(_ => m_LastWriteFailed = !WriteMatchCheckpoint(path, text), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// Reports a disk or permission error as false instead of throwing, which is what lets
    /// QueueWrite record the failure for a later retry.
    /// </summary>
    public static bool WriteMatchCheckpoint(string path, string json)
    {
        try
        {
            AtomicFile.WriteAllText(path, json);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not write match checkpoint: " + e.Message);
            return false;
        }
    }
}
