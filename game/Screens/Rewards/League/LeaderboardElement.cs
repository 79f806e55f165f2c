/*
 * Fills one league row from a RankingUIElement, either as a normal list row or as the highlighted
 * copy used for the climb, with both ways sharing Fill.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.League;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Rewards.League;

/// <summary>One row of the league list. Names come from players, so the name label never reads markup.</summary>
public sealed class LeaderboardElement : Behaviour
{
    public UiImage? PlayerBG;
    public Label? m_rank, m_name, m_victoryPoints;
    public UiImage? m_playerIcon;
    public SceneObject? UpgradeParticles;

    public void initElement(RankingUIElement row)
    {
        Fill(row, row.Rank);
        PlayerBG?.SceneObject.SetActive(row.IsPlayer);
    }

    /// <summary>
    /// The rank is passed apart from the row because the climbing copy first shows the old place:
    /// from index 7 it reads 8, while the name and victories already come from the target row.
    /// </summary>
    public void initElementForUpgrade(RankingUIElement row, int shownRank)
    {
        Fill(row, shownRank);
        PlayerBG?.SceneObject.SetActive(true);
    }

    void Fill(RankingUIElement row, int rank)
    {
        if (m_rank is not null) m_rank.Text = rank.ToString(CultureInfo.InvariantCulture);
        if (m_playerIcon is not null) m_playerIcon.Sprite = row.PlayerIcon;
        PlayerText.Show(m_name, row.PlayerName);
        if (m_victoryPoints is not null) m_victoryPoints.Text = row.Victories.ToString(CultureInfo.InvariantCulture);
    }

    public void PlayUpgradeParticle()
    {
        if (UpgradeParticles is null) return;
        // Switching off first makes the activation count even if the object is already on, so the
        // effect can start again.
        UpgradeParticles.SetActive(false);
        UpgradeParticles.SetActive(true);
    }
}
