/*
 * Fills the league page from the player's progress, the ranking and the balancing data, and keeps
 * its countdown current. Nothing is read until LoadingManager reports completion: OnEnable then
 * runs init, and Update refreshes the timer each frame. The list fills itself through
 * ScrollLeaderboard, and the reward bands through LeaderboardRewardElement.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Rewards.League;

/// <summary>The league page of the main menu: the player's card, the three reward bands, the time left and the list.</summary>
public sealed class LeaderboardUI : Behaviour
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public ScrollLeaderboard? m_scrollLeaderboard;
    public Label? NameText, VictoryPointText, WinsText, WinStreakText, TimerText;
    public UiImage? CurrentPortraitImage;
    /// <summary>
    /// Order matters in these lists, as FillBands addresses them by index: chest, coins, materials
    /// here, and coins, materials in the two below.
    /// </summary>
    public List<LeaderboardRewardElement> leaderboardRewardElementTop3 = [];
    public List<LeaderboardRewardElement> leaderboardRewardElementTop20 = [];
    public List<LeaderboardRewardElement> leaderboardRewardElementTop50 = [];

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    [Needs] readonly ServiceRef<RankingManager> _league = default;
    RankingManager? League => _league.Value;

    protected override void OnEnable()
    {
        // If the page is enabled before loading is complete, this does nothing and Update only
        // brings the timer, so init has to be called again for the rest.
        if (_loadingManager.Value?.IsLoadingComplete == true) init();
    }

    protected override void Update()
    {
        if (_loadingManager.Value?.IsLoadingComplete == true) RefreshTimer();
    }

    public void init()
    {
        // Needs both services; if either is missing the whole page keeps its previous content,
        // including the list.
        if (Progress is not { } progress || League is not { } ranking) return;
        // Init sets the list up without the climb and returns before the rows are there, since the
        // work runs in a routine.
        m_scrollLeaderboard?.Init();
        PlayerInfo player = progress.GetPlayerInfoData();
        PlayerText.Show(NameText, player.PlayerName);
        if (VictoryPointText is not null) VictoryPointText.Text = player.VictoryPoints.ToString(CultureInfo.InvariantCulture);
        if (WinsText is not null) WinsText.Text = ranking.GetWinAmount().ToString(CultureInfo.InvariantCulture);
        if (WinStreakText is not null) WinStreakText.Text = ranking.GetBestWinStreak().ToString(CultureInfo.InvariantCulture);
        LeaderboardRewardElement.FillBands(_balancingDataHandler.Required, leaderboardRewardElementTop3, leaderboardRewardElementTop20, leaderboardRewardElementTop50);
        RefreshTimer();
        UpdatePlayerImage();
    }

    public void RefreshTimer()
    {
        if (TimerText is null || League is not { } ranking) return;
        // Runs every frame through Update, so work added here is paid for each frame the page is
        // active.
        TimerText.Text = LocaHelper.GetPhraseCached("EndsInX", OWKUtils.ConvertSecToFormat(ranking.GetLigaRestSec(), 2, OWKUtils.MaxTimeTag.Days));
    }

    /// <summary>
    /// Refreshes the portrait and the name together, and can be called alone to update the card
    /// without rebuilding the list or the bands.
    /// </summary>
    public void UpdatePlayerImage()
    {
        if (Progress is not { } progress) return;
        PlayerInfo player = progress.GetPlayerInfoData();
        if (CurrentPortraitImage is not null && _itemFactory.Value is { } catalogue) CurrentPortraitImage.Sprite = catalogue.GetPlayerSprite(player.ImageID);
        PlayerText.Show(NameText, player.PlayerName);
    }

    public void OpenPlayerEditUI() => OWKEventManager.TriggerEvent(EventName.OpenProfilEdit);
}
