using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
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
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancing = default;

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
    internal TrophyRoadGrant.Receipt? Grant(ProgressInfoSet step, int arena, int stepIndex) =>
        _progress.Value is { } progress ? Steps.Book(progress.ResolveTrackReward(step, arena, stepIndex), arena, stepIndex) : null;

    /// <summary>A step booked by <see cref="BookReached"/>: its place on the road, the step as it paid, and its receipt.</summary>
    public readonly record struct BookedStep(int Index, ProgressInfoSet Step, TrophyRoadGrant.Receipt Receipt);

    /// <summary>The previous arena's requirement (0 in arena 1) and this arena's.</summary>
    public static (int Previous, int Needed) ArenaRange(BalancingDataHandler balancing, int arena) =>
        (arena <= 1 ? 0 : balancing.GetPlayerLevelData(arena - 1).VictoryPoints, balancing.GetPlayerLevelData(arena).VictoryPoints);

    /// <summary>How far <paramref name="count"/> trophies fill the bar between an arena's floor and its requirement, 0 to 1.</summary>
    public static float Fill(float count, int previous, int needed) =>
        needed - previous <= 0 ? 1f : Math.Clamp((count - previous) / (needed - previous), 0f, 1f);

    /// <summary>Books, in road order, every step of arena <paramref name="arena"/> from the counter on that the player's
    /// trophies reach, each as <see cref="Grant"/> books it in its own save; the bar then only shows the receipts.
    /// Only the arena the player is in: the next arena's steps are booked when its road is shown.</summary>
    public IReadOnlyList<BookedStep> BookReached(int arena)
    {
        var booked = new List<BookedStep>();
        if (_progress.Value is not { } progress || progress.GetPlayerInfoData().PlayerLevel != arena) return booked;
        while (ReachedUnpaidStep(progress) is { } reached)
        {
            int index = progress.GetCurrentArenaStep();
            ProgressInfoSet step = progress.ResolveTrackReward(reached, arena, index);
            if (Grant(step, arena, index) is not { } receipt) break;
            booked.Add(new BookedStep(index, step, receipt));
        }
        return booked;
    }

    /// <summary>Whether the player's trophies reach the step at the counter of the arena they are in, which is not paid yet.</summary>
    public bool HasReachedUnpaidStep() => _progress.Value is { } progress && ReachedUnpaidStep(progress) is not null;

    /// <summary>The step at the counter of the player's arena when their trophies fill the bar to it; null when they
    /// do not, the road is paid to its end, or the player is past the last arena.</summary>
    ProgressInfoSet? ReachedUnpaidStep(ProgressManager progress)
    {
        if (progress.IsOnMax(0) || _balancing.Value is not { } balancing) return null;
        int arena = progress.GetPlayerInfoData().PlayerLevel;
        (int previous, int needed) = ArenaRange(balancing, arena);
        List<ProgressInfoSet> road = progress.GetArenaTrackRewards(arena);
        int index = progress.GetCurrentArenaStep();
        return index < road.Count && Fill(Math.Min(progress.GetVictoryPoints(), needed), previous, needed) >= road[index].Percentage ? road[index] : null;
    }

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
