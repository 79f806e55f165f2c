using Bastionfray.Engine.Hosting;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>What the progression reads of the running game's castles: the match's record of both sides' castle power, and the
/// point over a cell of the player's castle that a build's forge star flies from.</summary>
public sealed class MatchForProgressionTests
{
    [Fact]
    public void AMatchOfTheStartedGame_RecordsBothCastlesPower()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.FinishAllTutorials();
        ProgressManager.Instance!.SetPlayedMatches(30);
        ProgressManager.Instance.SetPlayerLevel(6);

        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "the match did not start");
        CastleSpawnManager castles = f.Services.Get<CastleSpawnManager>()!;
        LevelTracking tracking = MatchProgress.Of(f.Host.World)!.LevelTracking!;

        Assert.True(castles.GetCastlePower(1) > 0, "the arena's opponent has a castle of level 0 only");
        Assert.Equal((castles.GetCastlePower(0), castles.GetCastlePower(1)), (tracking.castle_power_player, tracking.castle_power_enemy));
    }

    [Fact]
    public void AForgeStarOfACastleBuild_SetsOffFromAPointOverThatCell_InTheWindow()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        ProgressManager progress = ProgressManager.Instance!;
        CastleSlotSaveData cell = progress.GetPlacedCastleSlots(false).First();
        Assert.True(f.RunUntil(() => progress.GetCastleForgeStarSource(cell.SlotPosition, cell.SlotLayer) is not null, 600),
            "a built cell of the player's castle gives its star no point to set off from");

        var from = progress.GetCastleForgeStarSource(cell.SlotPosition, cell.SlotLayer)!.Value;
        Assert.InRange(from.X, 0f, Screen.Width);
        Assert.InRange(from.Y, 0f, Screen.Height);
        // Each cell its own point: the left front cell's star sets off left of the right back cell's.
        Assert.True(progress.GetCastleForgeStarSource(CastleSlotPosition.LeftFront, 0)!.Value.X < progress.GetCastleForgeStarSource(CastleSlotPosition.RightBack, 0)!.Value.X,
            "the stars of two cells set off from the same side");
    }
}
