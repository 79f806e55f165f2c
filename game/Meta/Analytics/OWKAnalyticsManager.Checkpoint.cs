using System.Text.Json;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Meta.Analytics.Events;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Meta.Analytics;

// Every match sends one "gameplay_start" and exactly one "gameplay_end", even when the app dies in
// between: the running match is checkpointed to a file of its own, and the next start ends a match
// that never sent its end, and books one whose booking never reached the disk.
public sealed partial class OWKAnalyticsManager
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<IMatchTelemetry> _matchTelemetry = default;
    [Needs] readonly ServiceRef<MatchRewardService> _matchRewards = default;
    [Needs] readonly ServiceRef<ProgressNotices> _notices = default;
    [Needs] readonly ServiceRef<BookingReserve> _reserve = default;

    public const string CheckpointFileName = "analytics-match-checkpoint.json";
    public const string LegacyMatchCheckpointKey = "Analytics.MatchCheckpoint";
    static readonly JsonSerializerOptions s_checkpointJson = new() { IncludeFields = true };
    static readonly TimeSpan s_flushTimeout = TimeSpan.FromSeconds(5);

    /// <summary>What the checkpoint file holds.</summary>
    public sealed class MatchCheckpoint
    {
        public long ProfileStartedAt;
        public MatchAnalyticsData? Match;
        public LevelTracking? Tracking;
        /// <summary>Another save took the place of the one the match was played in, which keeps what it booked of it.</summary>
        public bool SetAside;
    }

    string? _cachedMatchCheckpoint;
    bool _cachedMatchDecided;
    // The match whose played turn the cached text holds, and the one whose played turn the disk holds.
    string? _cachedMatchPlayed;
    volatile string? _playedOnDisk;
    volatile bool _checkpointNoRoom;
    string? _matchCheckpointPath;
    Task<bool> _matchCheckpointWrite = Task.FromResult(true);

    string CheckpointPath => _matchCheckpointPath ??= Path.Combine(Application.PersistentDataPath, CheckpointFileName);

    ProgressSave? Progress => _gameDataManager.Value?.ProgressSave;

    public void SendMatchFinish(LevelTracking tracking, MatchAnalyticsData match, bool hasWon, bool recovered) =>
        sendDevozoAnalyticsEvents(MatchFinish(tracking, match, hasWon, recovered));

    public Action HoldMatchFinish(LevelTracking tracking, MatchAnalyticsData match, bool hasWon)
    {
        Gameplay_End_ZqEvent end = MatchFinish(tracking, match, hasWon, false);
        return () =>
        {
            end.player_deck = tracking.GetPlayerDeck(0, true);
            end.enemy_deck = tracking.GetPlayerDeck(1, true);
            sendDevozoAnalyticsEvents(end);
        };
    }

    Gameplay_End_ZqEvent MatchFinish(LevelTracking tracking, MatchAnalyticsData match, bool hasWon, bool recovered)
    {
        ProgressManager? progress = _progressManager.Value;
        var counters = progress?.GetTrackingData();
        int trophies = progress?.GetVictoryPoints() ?? 0;
        return new Gameplay_End_ZqEvent(AnalyticsZarnkKeyTable.Event_gameplay_end, PlayedMatches)
        {
            Match = match,
            Recovered = recovered,
            game_count_arena = counters?.game_count_in_arena ?? 0,
            trophies = trophies,
            rival_trophies = match.RivalRating,
            xp_level = trophies,
            pvpstreak = counters?.pvpstreak ?? 0,
            game_mode = "PVP",
            pvpresult = match.Result,
            nbr_rounds = match.Turns,
            hasWon = hasWon,
            player_spells = tracking.GetSpells(0),
            enemy_spells = tracking.GetSpells(1),
            userpower = tracking.GetPlayerPower(0),
            rivalpower = tracking.GetPlayerPower(1),
            current_league = League(trophies),
            player_deck = tracking.GetPlayerDeck(0, true),
            enemy_deck = tracking.GetPlayerDeck(1, true),
        };
    }

    public void SendGameplayStart(LevelTracking tracking, MatchAnalyticsData match)
    {
        ProgressManager? progress = _progressManager.Value;
        var counters = progress?.GetTrackingData();
        int trophies = progress?.GetVictoryPoints() ?? 0;
        sendDevozoAnalyticsEvents(new Gameplay_Start_ZqEvent(AnalyticsZarnkKeyTable.Event_gameplay_start, PlayedMatches)
        {
            Match = match,
            game_count_arena = counters?.game_count_in_arena ?? 0,
            trophies = trophies,
            rival_trophies = counters?.rival_trophies ?? 0,
            xp_level = trophies,
            pvpstreak = counters?.pvpstreak ?? 0,
            game_mode = "PVP",
            userpower = tracking.GetPlayerPower(0),
            rivalpower = tracking.GetPlayerPower(1),
            current_league = League(trophies),
            player_deck = tracking.GetPlayerDeck(0, false),
            enemy_deck = tracking.GetPlayerDeck(1, false),
        });
    }

    int League(int trophies) => _balancingDataHandler.Value is { IsLoaded: true } balancing ? (int)balancing.GetLigaByPoints(trophies) : 0;

    public void SaveMatchTracking(LevelTracking tracking)
    {
        if (Progress is not { } progress || !FileBasedPrefs.CanSave) return;
        try
        {
            string text = JsonSerializer.Serialize(new MatchCheckpoint { ProfileStartedAt = progress.TickOnStartUpApp, Match = tracking.Match, Tracking = tracking }, s_checkpointJson);
            if (text != _cachedMatchCheckpoint)
            {
                _cachedMatchCheckpoint = text;
                _cachedMatchDecided = tracking.Match?.EndReason is { } reason && reason != MatchEndReason.game_abandoned;
                _cachedMatchPlayed = tracking.Match is { Turns: >= 1 } played ? played.Id ?? "" : null;
                QueueWrite(text, _cachedMatchPlayed);
            }
            else if (_matchCheckpointWrite.IsCompleted && !_matchCheckpointWrite.FinishedResult())
            {
                QueueWrite(text, _cachedMatchPlayed);
            }
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException)
        {
            Log.Warning("Could not save match analytics: " + e.Message);
        }
    }

    void QueueWrite(string text, string? played, IFileRoom? room = null)
    {
        string path = CheckpointPath;
        _matchCheckpointWrite = _matchCheckpointWrite.ContinueWith(_ =>
        {
            bool written = WriteMatchCheckpoint(path, text, out bool noRoom, room);
            _checkpointNoRoom = noRoom;
            if (written) _playedOnDisk = played;
            return written;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>One whole write through a flushed temporary file, taken from <paramref name="room"/> when given; false
    /// (with a warning) when it failed, with <paramref name="noRoom"/> set when that was for a disk without room.</summary>
    public static bool WriteMatchCheckpoint(string path, string json, out bool noRoom, IFileRoom? room = null)
    {
        noRoom = false;
        try
        {
            AtomicFile.WriteAllText(path, json, mode: AtomicFile.OwnerOnly, room: room);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            noRoom = SaveWriteFailures.NoRoomLeft(e);
            Log.Warning("Could not write match checkpoint: " + e.Message);
            return false;
        }
    }

    /// <summary>Waits for the queued writes, retrying a failed last one once; when the disk had no room for it, a
    /// decided match's record and the first played turn of a match are written into their parts of the reserve (the
    /// next start books a match left after a turn as lost). False when they did not succeed in time.</summary>
    public bool FlushMatchCheckpoint()
    {
        if (!_matchCheckpointWrite.Wait(s_flushTimeout)) return false;
        if (_matchCheckpointWrite.FinishedResult()) return true;
        if (_cachedMatchCheckpoint is not { } text || !FileBasedPrefs.CanSave) return false;
        IFileRoom? room = !_checkpointNoRoom ? null
            : _cachedMatchDecided ? _reserve.Value?.RoomForTheRecord(decided: true)
            : _cachedMatchPlayed is { } played && played != _playedOnDisk ? _reserve.Value?.RoomForTheRecord(decided: false) : null;
        QueueWrite(text, _cachedMatchPlayed, room);
        return _matchCheckpointWrite.Wait(s_flushTimeout) && _matchCheckpointWrite.FinishedResult();
    }

    internal void SaveActiveMatchTracking()
    {
        if (Progress is null || _progressManager.Value is not { } progress) return;
        LevelTracking tracking = progress.GetLevelTracking();
        if (tracking.Match is not { FinishSent: false } match) return;
        if (match.EndReason is null) _matchTelemetry.Value?.UpdateMatchTelemetry(tracking);
        SaveMatchTracking(tracking);
    }

    /// <summary>
    /// Another save is about to take the place of the one played (the account's copy, a save brought back, a kept copy restored):
    /// the match the checkpoint holds was played in the save set aside, which keeps what it booked of it, so the checkpoint is
    /// marked so before the other save is written, and nothing of that match is booked into a save that comes in.
    /// </summary>
    public void SetMatchAside()
    {
        if (!_matchCheckpointWrite.Wait(s_flushTimeout)) Log.Warning("The match checkpoint was still being written as the save was replaced.");
        Prefs.DeleteKey(LegacyMatchCheckpointKey);
        if (ReadCheckpoint(out _) is not { SetAside: false } checkpoint) return;
        checkpoint.SetAside = true;
        string text = JsonSerializer.Serialize(checkpoint, s_checkpointJson);
        (_cachedMatchCheckpoint, _cachedMatchDecided, _cachedMatchPlayed, _playedOnDisk) = (text, false, null, null);
        bool written = WriteMatchCheckpoint(CheckpointPath, text, out _);
        _matchCheckpointWrite = Task.FromResult(written);
        if (!written) ForgetCheckpoint();
    }

    // Removes the checkpoint: its match is closed, or kept by a save that is not played here any more.
    void ForgetCheckpoint()
    {
        (_cachedMatchCheckpoint, _cachedMatchDecided, _cachedMatchPlayed) = (null, false, null);
        try
        {
            File.Delete(CheckpointPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not remove the match checkpoint: " + e.Message);
        }
    }

    /// <summary>The checkpoint as it stands (the last one queued, else the file's, else the older preferences' one); none
    /// when there is none or it cannot be read, an unreadable file being kept aside.</summary>
    MatchCheckpoint? ReadCheckpoint(out bool fromFile)
    {
        fromFile = false;
        try
        {
            string? text = _cachedMatchCheckpoint;
            if (text is null)
            {
                if (RegularFile.KindOf(CheckpointPath) == FileKind.Regular)
                {
                    text = AtomicFile.ReadAllText(CheckpointPath, 4 << 20);
                    fromFile = true;
                }
                else text = Prefs.GetString(LegacyMatchCheckpointKey);
            }
            return string.IsNullOrEmpty(text) ? null : JsonSerializer.Deserialize<MatchCheckpoint>(text, s_checkpointJson);
        }
        catch (JsonException e)
        {
            // An unreadable checkpoint is kept aside, not read again at every start.
            string outcome = fromFile && CorruptFile.SetAside(CheckpointPath, out string? problem) is { } aside
                ? "; kept as " + Path.GetFileName(aside) : "";
            Log.Warning("Could not load match analytics: " + e.Message + outcome);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("Could not load match analytics: " + e.Message);
            return null;
        }
    }

    /// <summary>The checkpointed record of this profile's current or previous match, relinked to its match; none otherwise, and
    /// none for a match played in a save set aside since.</summary>
    internal LevelTracking? GetLocalMatchCheckpoint()
    {
        if (Progress is not { } progress) return null;
        if (ReadCheckpoint(out _) is not { SetAside: false, Match: { } match, Tracking: { } tracking } checkpoint) return null;
        if (checkpoint.ProfileStartedAt != progress.TickOnStartUpApp || progress.PlayedMatches - match.Level is not (0 or 1)) return null;
        tracking.Match = match;
        return tracking;
    }

    /// <summary>A match played in a save another one has taken the place of: its end goes out if it never did, and nothing of it is
    /// booked here. True, with its id, when the checkpoint held one.</summary>
    bool CloseSetAsideMatch(out string? id)
    {
        id = null;
        if (ReadCheckpoint(out _) is not { SetAside: true } checkpoint) return false;
        if (checkpoint is { Match: { FinishSent: false } match, Tracking: { } tracking })
        {
            if (match.EndReason is null) (match.Result, match.EndReason) = ("exit", MatchEndReason.game_abandoned);
            SendMatchFinish(tracking, match, match.Result == "win" || match.ScriptedWin, recovered: true);
        }
        id = checkpoint.Match?.Id;
        ForgetCheckpoint();
        Log.Info("The last match was played in a save set aside since, which keeps it: nothing of it is booked into the save played now.");
        return true;
    }

    /// <summary>
    /// Ends a match the last run left without its end event, as a recovered "exit" unless it recorded
    /// its outcome, and has the match rewards book what the save does not hold yet: a decided match with
    /// its outcome, one abandoned after its first turn as a loss from the fifth match on. Null when
    /// nothing was booked or said; else what became of the match.
    /// </summary>
    public LastRunMatch? CheckAndSendStartupEvent()
    {
        if (Progress is not { } save || _progressManager.Value is not { } progress) return null;
        var counters = progress.GetTrackingData();
        bool setAside = CloseSetAsideMatch(out string? setAsideId);
        LevelTracking? tracking = (setAside ? null : GetLocalMatchCheckpoint()) ?? _gameDataManager.Value?.AnalyticsSave?.TrackingData ?? progress.GetLevelTracking();
        MatchAnalyticsData? match = tracking.Match;
        // The save that came in may have gone up from the one set aside during that very match: its own record of it is no match of its own.
        if (setAside && (match is null || match.Id == setAsideId))
        {
            if (_gameDataManager.Value?.AnalyticsSave is { } ownRecord) ownRecord.TrackingData = null;
            counters.CurrentTurnNumber = -1;
            progress.ResetLevelTracking();
            save.ChangeData();
            return null;
        }
        if (match is null)
        {
            if (counters.CurrentTurnNumber == -1)
            {
                counters.CurrentTurnNumber = -1;
                progress.ResetLevelTracking();
                return null;
            }
            match = new MatchAnalyticsData { Level = progress.GetPlayedMatches(), Turns = counters.CurrentTurnNumber, RivalRating = counters.rival_trophies };
        }
        // Every booking counts the match, so a save past the match's number holds its booking.
        bool bookedOnDisk = progress.GetPlayedMatches() > match.Level;
        bool decided = match.EndReason is { } reason && reason != MatchEndReason.game_abandoned;
        if (match.FinishSent && (bookedOnDisk || !decided))
        {
            counters.CurrentTurnNumber = -1;
            progress.ResetLevelTracking();
            return null;
        }
        bool abandoned = match.EndReason is null;
        if (abandoned)
        {
            match.Result = "exit";
            match.EndReason = MatchEndReason.game_abandoned;
        }
        bool won = match.Result == "win" || match.ScriptedWin;
        if (!match.FinishSent) SendMatchFinish(tracking, match, won, recovered: true);

        LastRunMatch? booked = bookedOnDisk ? null : BookUnsaved(decided, won, Math.Max(counters.CurrentTurnNumber, match.Turns) >= 1);
        // Told in the booking's own save, so that a start ended before the player saw it tells it again.
        if (booked is not null) _notices.Value?.Keep(booked.Notice.Phrase, booked.Notice.Values);

        match.FinishSent = true;
        tracking.Match = match;
        if (_gameDataManager.Value?.AnalyticsSave is { } analyticsSave) analyticsSave.TrackingData = null;
        counters.CurrentTurnNumber = -1;
        progress.ResetLevelTracking();
        save.ChangeData();
        // The checkpoint says the match is closed only once the save holds its booking, which takes the reserve's room
        // on a full disk as a match decided in play does.
        bool saved = booked is not null && _matchRewards.Value is { } rewards ? rewards.SaveDecidedMatch() : _gameDataManager.Value?.TrySaveData(true) == true;
        if (saved) SaveMatchTracking(tracking);
        return booked;
    }

    // A decided match with its outcome; a match left after its first turn as a loss, or as not counting
    // while the first matches always count as won.
    LastRunMatch? BookUnsaved(bool decided, bool won, bool playedATurn)
    {
        if (decided)
            return _matchRewards.Value?.BookRecoveredMatch(won) is { } booking
                ? new LastRunMatch(booking.Won ? LastRunMatchOutcome.DecidedWon : LastRunMatchOutcome.DecidedLost, booking.Payout?.TrophyChange ?? 0, booking.PaysOut)
                : null;
        if (!playedATurn) return null;
        return _matchRewards.Value?.BookAbandonedLoss() is { } loss
            ? new LastRunMatch(LastRunMatchOutcome.LeftAndLost, loss.Payout?.TrophyChange ?? 0, loss.PaysOut)
            : new LastRunMatch(LastRunMatchOutcome.LeftUncounted, 0, false);
    }
}
