/*
 * Fills the league popup with the reward bands, the time left and a list that plays the player's
 * climb. InitScreen forwards to init, which starts the list's routine and returns at once, so
 * IsAnimating tells when the list has finished.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Rewards.League;

/// <summary>The league after a won match: the bands, the time left and the list with the player's climb.</summary>
public sealed class PopUpLeaderBoard : UIPanel, IScreenInit
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<RankingManager> _rankingManager = default;

    public ScrollLeaderboard? m_scrollLeaderboard;
    public Label? TimerText;
    public List<LeaderboardRewardElement> leaderboardRewardElementTop3 = [];
    public List<LeaderboardRewardElement> leaderboardRewardElementTop20 = [];
    public List<LeaderboardRewardElement> leaderboardRewardElementTop50 = [];

    protected override void Awake()
    {
        base.Awake();
    }

    public void InitScreen() => init();

    /// <summary>The list is still being set up or the climb still plays.</summary>
    public bool IsAnimating => m_scrollLeaderboard is { IsBusy: true };

    public void init()
    {
        // Passing true asks for the climb, which plays only if the player's index got smaller,
        // such as from 7 to 4; otherwise the list just jumps to the player.
        m_scrollLeaderboard?.initScrollView(true);
        LeaderboardRewardElement.FillBands(_balancingDataHandler.Required, leaderboardRewardElementTop3, leaderboardRewardElementTop20, leaderboardRewardElementTop50);
        // Written once per init and not counted down afterwards, so the time shown is that of the
        // opening.
        if (TimerText is not null && _rankingManager.Value is { } ranking)
            TimerText.Text = LocaHelper.GetPhrase("EndsInX", OWKUtils.ConvertSecToFormat(ranking.GetLigaRestSec(), 2, OWKUtils.MaxTimeTag.Days));
    }

}
