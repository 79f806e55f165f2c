using Bastionfray.Engine.Core;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Shop.Review;

/// <summary>Review builds: makes every offer a reviewer may buy run now, the arena-gated ones and the older
/// battle pass included, whatever the player's arena.</summary>
public sealed class ReviewOffers : Behaviour
{
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    [Needs] readonly ServiceRef<RankingManager> _league = default;

    public void Prepare()
    {
        _progress.Value?.PrepareReviewOffers();
        _league.Value?.EnsureBattlePassStarted();
    }
}
