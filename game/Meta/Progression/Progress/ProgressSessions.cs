/*
 * Splits the player's app use into sessions by the length of a pause and counts seconds played.
 * Going to the background stamps the clock's ticks into the save; coming back subtracts that
 * stamp, and the one difference decides both the session count and the league step. The counters
 * live in the owner's save, so only the routine handle is held here.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Clock;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>Sessions, pauses and the played time: a return after a long pause is a new session, and a
/// long absence moves the league on; the play-time counter runs on the owner.</summary>
internal sealed class ProgressSessions(
    ProgressManager owner,
    ServiceRef<GameDataManager> data,
    ServiceRef<RankingManager> ranking)
{
    /// <summary>
    /// 1860 seconds is 31 minutes; a return after exactly that long already counts.
    /// </summary>
    const long NewSessionAfterTicks = 1860 * TimeSpan.TicksPerSecond;

    Routine? _playedTime;

    ProgressSave Save => owner.progressSave;

    public void AddSession() => Save.SessionCount = OWKUtils.SaturatingAdd(Save.SessionCount, 1);

    public void AddTotalAppTime(int secs) => Save.TotalAppTime = OWKUtils.SaturatingAdd(Save.TotalAppTime, secs);

    /// <summary>Starts counting the played time, once.</summary>
    public void StartPlayedTime() => _playedTime ??= owner.StartRoutine(TrackPlayedTime());

    public void OnApplicationPause(bool paused)
    {
        // Without a loaded section there is nowhere to stamp, so this path touches only the clock
        // and leaves the counters alone.
        if (owner.Section is not { } save || !owner.IsInitialised || data.Required.SetPauseFunctionDisable)
        {
            UnbiasedTime.GetNetworkTime(owner.Clock, true);
            return;
        }
        if (paused)
        {
            save.PauseStartTick = ProgressManager.NowTicks(owner.Clock, true);
            return;
        }
        long elapsed = ProgressManager.NowTicks(owner.Clock, true) - save.PauseStartTick;
        if (elapsed >= NewSessionAfterTicks) AddSession();
        if (owner.CheckFeatureUnlock(FeatureUnlock.PvpRanking)) AdvanceLeagueAfterAbsence(elapsed);
    }

    public void AdvanceLeagueAfterAbsence(long elapsedTicks)
    {
        if (ranking.Value is not { } league) return;
        // The division drops part minutes and the comparison is strict: with a limit of 60, an
        // absence of 60 min 59 s gives 60 and changes nothing, while 61 minutes advances the
        // league.
        if (elapsedTicks / TimeSpan.TicksPerMinute > league.ImproveEnemyRankingTime) league.IncreaseLeaderBoard();
    }

    IEnumerator TrackPlayedTime()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            if (owner.Section is not null) AddTotalAppTime(1);
        }
    }
}
