using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Progression.Rewards;

/// <summary>
/// The trophy road as the player climbs it: the trophies its bar has shown (a gain not shown yet is shown,
/// and its steps paid, at the next start), each step's grant with the step counter in one save
/// (<see cref="TrophyRoadGrant"/>), and the move on to the next arena once every step of its road is paid.
/// The road's screens only show what this books.
/// </summary>
public sealed class TrophyRoad : Behaviour
{
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;

    [NoClone] TrophyRoadGrant? _grant;

    TrophyRoadGrant Steps => _grant ??= new TrophyRoadGrant(World.Services);

    /// <summary>The bar has shown the trophies up to <paramref name="trophies"/>.</summary>
    public void MarkShown(int trophies) => _progress.Value?.SetPreviousVictoryPoints(trophies);

    /// <summary>Trophies held at the arena's ceiling with steps of its road unpaid: the bar shows the last trophy
    /// again, so that its fill reaches them.</summary>
    public void ShowLastTrophyAgain()
    {
        if (_progress.Value is { } progress) progress.SetPreviousVictoryPoints(progress.GetPreviousVictoryPoints() - 1);
    }

    /// <summary>Books step <paramref name="stepIndex"/> of arena <paramref name="arena"/>'s road as it pays now, when it
    /// is the step at the counter; null when it is not.</summary>
    public TrophyRoadGrant.Receipt? Grant(ProgressInfoSet step, int arena, int stepIndex) =>
        _progress.Value is { } progress ? Steps.Book(progress.ResolveTrackReward(step, arena, stepIndex), arena, stepIndex) : null;

    /// <summary>Moves the player on to the next arena once every step of the current one's road is paid; true when it did.</summary>
    public bool MoveOnWhenPaid()
    {
        if (_progress.Value is not { } progress || progress.IsOnMax(0)) return false;
        if (progress.GetCurrentArenaStep() < progress.GetArenaTrackRewards(progress.GetPlayerInfoData().PlayerLevel).Count) return false;
        progress.IncreasePlayerLevel();
        progress.CheckUnlockedHeros();
        return true;
    }

#if DEBUG
    /// <summary>A tester's trophies (the developer key), added as a match adds them; the road's next fill shows them.</summary>
    public void AddTesterTrophies(int trophies) => _progress.Value?.AddVictoryPoints(trophies);
#endif
}
