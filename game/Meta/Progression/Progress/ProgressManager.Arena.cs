using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

// Arena, trophies, the arena reward track and the match counts (kept by ProgressArena), with the
// match-count thresholds.
public sealed partial class ProgressManager
{
    [NoClone] ProgressArena? _arena;

    ProgressArena Arena => _arena ??= new ProgressArena(this, _balancing, _ranking, _analytics);

    internal PlayerInfo Player => progressSave.PlayerInfo ?? throw new InvalidOperationException("The progress section has no player record.");

    // ---- arena and track ------------------------------------------------------------------------

    public int GetCurrentArenaStep() => Section?.PlayerInfo?.ArenaProgressStep ?? 0;

    internal void IncreaseArenaStep() => Arena.IncreaseStep();

    public int GetMaxReachedArenaStep() => Section?.MaxReachedArenaStep ?? 0;

    /// <summary>Raises "MRAS" to the track rows the current trophies reach; it never falls within an arena.</summary>
    internal void UpdateMaxReachedArenaStep() => Arena.UpdateMaxReachedStep();

    internal void IncreasePlayerLevel() => Arena.IncreaseLevel();

    /// <summary>Puts the player into an arena (debug screens).</summary>
    internal void SetPlayerLevel(int level) => Arena.SetLevel(level);

    public bool IsOnMax(int levelOffset) => Arena.IsOnMax(levelOffset);

    public bool HadMaxCap() => Arena.HadMaxCap();

    /// <summary>The visible rewards of an arena's track as the menus show them.</summary>
    public List<ProgressInfoSet> GetArenaTrackRewards(int arena) => Arena.TrackRewards(arena);

    /// <summary>A hero unlock still ahead whose hero is owned (or whose arena pack was bought) becomes the arena's wild cards.</summary>
    public ProgressInfoSet ResolveTrackReward(ProgressInfoSet reward, int arena, int step) => Arena.ResolveTrackReward(reward, arena, step);

    /// <summary>The distinct builders the tracks have unlocked so far (timed construction on or off).</summary>
    public int GetArenaBuilderUnlock() => Arena.BuilderUnlock();

    // ---- trophies -------------------------------------------------------------------------------

    public int GetVictoryPoints() => Player.VictoryPoints;

    /// <summary>Books a match's trophies between the arena's floor and the limit; the previous trophies stay.</summary>
    internal void AddVictoryPoints(int points) => Arena.AddVictoryPoints(points);

    internal void SetVictoryPoints(int amount) => Arena.SetVictoryPoints(amount);

    /// <summary>0 in arena 1, else the ceiling of the arena below.</summary>
    public int GetMinimumVictoryPoints() => Arena.MinimumVictoryPoints();

    internal void ObserveTrophyPeak() => Arena.ObserveTrophyPeak();

    public int GetPreviousVictoryPoints() => Section?.PreviousVictoryPoints ?? 0;

    internal void SetPreviousVictoryPoints(int PreviousVictoryPoints) => Arena.SetPreviousVictoryPoints(PreviousVictoryPoints);

    // ---- matches --------------------------------------------------------------------------------

    internal void IncreasePlayedMatches() => progressSave.PlayedMatches++;

    internal void SetPlayedMatches(int count) => progressSave.PlayedMatches = count;

    public int GetPlayedMatches() => Section?.PlayedMatches ?? 0;

    internal void IncreaseOverallWonMatches() => progressSave.OverallWonMatches++;

    public int GetOverallWonMatches() => progressSave.OverallWonMatches;

    /// <summary>Won matches over played ones, the first scripted match not counted; 0 to 1.</summary>
    public float GetWinRatio() => Arena.WinRatio();

    public bool IsShopUnlocked() => _shop.Value?.MonitorizationFeaturesActiv ?? false;

    // A save whose guided first match is done opens on the menu even with no match counted, so the loading
    // runs the menu's start-up sequence (daily login, offers, gifts), as the menu stage decides.
    public bool ShouldStartInMatch => GetPlayedMatches() == 0 && _matchTutorial.Value is not { IsIntroCompleted: true };
    public bool IsFirstMatch() => GetPlayedMatches() == 0;
    public bool GetFirstHeroUnlocked() => GetPlayedMatches() > 1;
    public bool IsProgressUIActiv() => GetPlayedMatches() > 1;
    public bool GetFirstHeroTutorialUnlock() => GetPlayedMatches() == 2;
    public bool GetPlayerProgressionState() => GetPlayedMatches() > 2;
    public bool GetFirstGamesNoRewardState() => GetPlayedMatches() < 3;
    public bool AlwaysCanWin() => GetPlayedMatches() < 4;
    public bool GetCountingForLeaderBoard() => GetPlayedMatches() > 5;
    public bool GetRateGameState() => GetPlayedMatches() > 5;
    public bool GetNotificationFeatureUnlock() => GetPlayedMatches() == 7;
    public bool IsInFixPipeline() => GetPlayedMatches() < 11;
    /// <summary>The win-chest widget is off in this version; a preview (debug builds: BASTIONFRAY_WIN_CHEST=1) shows it.</summary>
    public bool CheckWinChestUIUnlock() => WinChestPreview;

    public bool WinChestPreview { get; set; }
#if DEBUG
        = Environment.GetEnvironmentVariable("BASTIONFRAY_WIN_CHEST") == "1";
#endif
}
