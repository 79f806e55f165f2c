using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.League;
using Bastionfray.Game.Core.Ports.League;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.League;

/// <summary>
/// The weekly league over the league section of the root object: 99 generated opponents whose wins
/// grow by fixed rules, the player's place, the week's settlement into reward receipts, the next
/// match opponent, and the older battle pass.
/// </summary>
public sealed partial class RankingManager : Singleton<RankingManager>, IRankingStartup, IOpponentLeague
{
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public const string SAVE_KEY = RankingSave.SAVE_KEY;
    public const bool IS_LIGA_FEATURE_ACTIV = true;
    public const int MAX_POINTS_PER_EVENT = 2;
    public const float HOT_PLAYER_SHARE = 0.08f;
    public const float HOT_PLAYER_CHANCE = 0.75f;
    public const int OpponentCount = 99;

    /// <summary>The player's 0-based place; -1 until computed.</summary>
    public int PlayerIndex = -1;

    /// <summary>The place before the last win was counted (set by the end-of-match screen).</summary>
    public int OriginPlayerIndex = -1;

    /// <summary>Minutes away after which the opponents advance once.</summary>
    public int ImproveEnemyRankingTime = 120;

    int _collectedSessionVictories;
    List<int>? _hotPlayerIndices;
    int _lastPickedElement = -1;

    RankingSave? Section => _gameDataManager.Value?.RankingSave;

    RankingSave Save => Section ?? throw new InvalidOperationException("The league section is not loaded.");

    PlayerInfo? Player => _gameDataManager.Value?.ProgressSave?.PlayerInfo;

    int PlayerArena => Player?.PlayerLevel ?? 1;

    /// <summary>Wins of the player counted since the app started.</summary>
    public int CollectedSessionVictories => _collectedSessionVictories;

    /// <summary>This run's hot players (positions in the list), or null until rolled.</summary>
    public IReadOnlyList<int>? HotPlayerIndices => _hotPlayerIndices;

    public void InitManager(bool init)
    {
        ClampFreeBattlePassDuration();
        if (init || Save.RankingList is not { Count: > 0 }) GenerateList();
        EnsureRankingPlayerIcons();
        ShadowTrophySystem.CheckDailyReset();
    }

    protected override void Update()
    {
        if (Section is null) return;
        CheckLigaState();
        if (_loadingManager.Value?.IsLoadingComplete == true) ShadowTrophySystem.CheckDailyReset();
        if (_loadingManager.Value?.IsLoadingComplete == true) GrantExpiredBattlePassRewards();
    }

    // ---- totals ---------------------------------------------------------------------------------

    internal void IncreaseWins()
    {
        RankingSave save = Save;
        save.Wins = OWKUtils.SaturatingAdd(save.Wins, 1);
        save.WinStreak = OWKUtils.SaturatingAdd(save.WinStreak, 1);
        if (save.WinStreak > save.WinBestStreak) save.WinBestStreak = save.WinStreak;
    }

    internal void ResetStreak() => Save.WinStreak = 0;

    public int GetWinAmount() => Section?.Wins ?? 0;

    public int GetBestWinStreak() => Save.WinBestStreak;

    public int GetClaimedWinAmount() => Section?.ClaimedWins ?? 0;

    internal void SetClaimedWinAmount(int amount) => Save.ClaimedWins = amount;

    /// <summary>One more win for the player this week, or for the next week while this one is not current.</summary>
    internal void AddLeagueVictory()
    {
        if (EnsureCurrentLeague()) Player!.LeaderBoardVictory++;
        else Save.PendingLeagueWins++;
        Save.ChangeData();
        _gameDataManager.Value?.ProgressSave?.ChangeData();
    }

    /// <summary>Seconds until the week ends.</summary>
    public int GetLigaRestSec() =>
        (int)Math.Clamp((Save.LeagueResetTick - ProgressManager.NowTicks(_gameDataManager.Value?.unbiasedTime)) / TimeSpan.TicksPerSecond, 0, int.MaxValue);

    // ---- places ---------------------------------------------------------------------------------

    static void SortByRank(List<RankingSaveElement> list) => list.Sort((a, b) => b.CompareValue.CompareTo(a.CompareValue));

    /// <summary>A copy of the list with an entry for the player, in rank order.</summary>
    public List<RankingSaveElement> GetSortedRankingWithPlayer(PlayerInfo playerInfo)
    {
        var sorted = new List<RankingSaveElement>(Save.RankingList ?? []);
        var player = new RankingSaveElement { IsPlayer = true };
        player.SetFieldsQuietly(playerInfo.PlayerLevel, playerInfo.LeaderBoardVictory);
        sorted.Add(player);
        SortByRank(sorted);
        return sorted;
    }

    public void UpdatePlayerIndex()
    {
        if (Player is not { } player) return;
        PlayerIndex = GetSortedRankingWithPlayer(player).FindIndex(e => e.IsPlayer);
    }

    public List<RankingUIElement> GetRankingUIElements()
    {
        PlayerInfo player = Player!;
        List<RankingSaveElement> sorted = GetSortedRankingWithPlayer(player);
        var rows = new List<RankingUIElement>(sorted.Count);
        for (int i = 0; i < sorted.Count; i++)
        {
            RankingSaveElement entry = sorted[i];
            if (entry.IsPlayer)
            {
                PlayerIndex = i;
                rows.Add(new RankingUIElement
                {
                    IsPlayer = true,
                    Rank = i + 1,
                    Victories = player.LeaderBoardVictory,
                    PlayerIcon = _itemFactory.Value?.GetPlayerSprite(player.ImageID),
                    PlayerName = player.PlayerName ?? "",
                });
            }
            else
            {
                RankingUIElement row = GetRankingUIElement(entry);
                row.Rank = i + 1;
                rows.Add(row);
            }
        }
        return rows;
    }

    public RankingUIElement GetRankingUIElement(RankingSaveElement entry) => new()
    {
        Victories = entry.CurrentLeagueWins,
        PlayerIcon = _itemFactory.Value?.GetPlayerSprite(EnsureRankingPlayerIcon(entry)),
        PlayerName = BotName(entry.EnemyNameIndex),
    };

    string BotName(int index) =>
        _itemFactory.Value is { } factory && index >= 0 && index < factory.BotNames.Count ? factory.GetPlayerNameByIndex(index) : "";

    /// <summary>The 10 opponents around the player's place, shifted inward at the top and bottom.</summary>
    public static List<RankingSaveElement> GetNearbyRankingOpponents(List<RankingSaveElement> sortedRanking, int playerIndex)
    {
        var nearby = new List<RankingSaveElement>();
        int count = sortedRanking.Count;
        if (count <= 1) return nearby;
        if (playerIndex < 0 || playerIndex >= count || !sortedRanking[playerIndex].IsPlayer)
            throw new ArgumentException("Player index must identify the player in the sorted ranking.", nameof(playerIndex));
        int a = Math.Min(10, count - 1);
        int start = Math.Max(0, Math.Min(playerIndex - a / 2, count - 1 - a));
        for (int i = start; i <= start + a; i++)
            if (i != playerIndex) nearby.Add(sortedRanking[i]);
        return nearby;
    }

    /// <summary>The next match opponent: one of the entries near the player's place, never the same twice in a row.</summary>
    public RankingCastleElement GetNextEnemy()
    {
        if (Save.RankingList is not { Count: > 0 }) GenerateList();
        List<RankingSaveElement> list = Save.RankingList ?? [];
        List<RankingSaveElement> sorted = GetSortedRankingWithPlayer(Player!);
        PlayerIndex = sorted.FindIndex(e => e.IsPlayer);
        List<RankingSaveElement> nearby = GetNearbyRankingOpponents(sorted, PlayerIndex);
        if (nearby.Count == 0) throw new InvalidOperationException("No ranking opponents are available.");
        if (nearby.Count > 1 && _lastPickedElement >= 0 && _lastPickedElement < list.Count) nearby.Remove(list[_lastPickedElement]);
        RankingSaveElement pick = nearby[EngineRandom.Range(0, nearby.Count)];
        _lastPickedElement = list.IndexOf(pick);
        return GetRankingCastleElement(pick);
    }

    int IOpponentLeague.ShadowTrophies => ShadowTrophySystem.GetShadowTrophies();
    int IOpponentLeague.ShadowOffset => ShadowTrophySystem.GetShadowOffset();
    int IOpponentLeague.ShadowWinStreak => ShadowTrophySystem.GetWinStreak();

    public RankingCastleElement GetRankingCastleElement(RankingSaveElement entry) => new()
    {
        PlayerInfo = new PlayerInfo
        {
            ImageID = EnsureRankingPlayerIcon(entry),
            PlayerName = BotName(entry.EnemyNameIndex),
            VictoryPoints = GetRankingEnemyTrophies(entry),
            PlayerLevel = entry.EnemyLevel,
        },
        Seed = entry.EnemySeed,
    };

    /// <summary>The opponent's wins times a factor from 10 to 14, drawn anew at each call.</summary>
    public static int GetRankingEnemyTrophies(RankingSaveElement entry) => entry.CurrentLeagueWins * EngineRandom.Range(10, 15);

    /// <summary>The opponent's icon, chosen from its rolled heroes the first time; 0 is retried later.</summary>
    public int EnsureRankingPlayerIcon(RankingSaveElement entry)
    {
        if (entry.ImageID != 0) return entry.ImageID;
        List<HeroType> heroes = _balancingDataHandler.Value is { IsLoaded: true } balancing ? balancing.RollEnemyHeroTypes(entry.EnemyLevel, entry.EnemySeed) : [];
        entry.ImageID = _itemFactory.Value?.GetRandomPlayerIconID(heroes) ?? 0;
        if (entry.ImageID >= 1) Section?.ChangeData();
        return entry.ImageID;
    }

    public void EnsureRankingPlayerIcons()
    {
        foreach (RankingSaveElement entry in Section?.RankingList ?? []) EnsureRankingPlayerIcon(entry);
    }
}
