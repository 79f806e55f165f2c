/*
 * Checks that the match-side view found through the current world reports the same values as the
 * progress manager that the fixture sets up. Values are written on the manager and read back
 * through the view.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.Types;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>The match reads the player's progress and spells through what the progression registers.</summary>
public sealed class MatchProgressViewTests : IDisposable
{
    readonly ProgressionFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void MatchProgress_FollowsThePlayersProgress_WhenTheProgressionIsAttached()
    {
        IMatchProgress view = MatchProgress.Of(World.Current)!;
        Progress.SetPlayedMatches(7);
        view.ResetLevelTracking();

        Assert.Equal(7, view.PlayedMatches);
        Assert.Equal(Progress.GetPlayerInfoData()!.PlayerLevel, view.PlayerLevel);
        // Both sides must hand out the same tracking object after the reset; with a copy, what the
        // match records would not reach the progress manager.
        Assert.Same(Progress.GetLevelTracking(), view.LevelTracking);
        Assert.Equal(Progress.CheckFeatureUnlock(FeatureUnlock.Spells), view.CheckFeatureUnlock(FeatureUnlock.Spells));
        Assert.Same(Progress, _f.Services.Get<ISpellProgress>());
    }
}
