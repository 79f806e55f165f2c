using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Hud;

/// <summary>A match opens with a card naming both sides with their portraits, for its first moments.</summary>
public sealed class GameIntroTests
{
    [Fact]
    public void AMatch_OpensWithBothSidesNamesAndPortraits_AndTheCardGoesAfterItsMoments()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        Assert.True(f.RunUntil(() => f.Services.Get<ModeManager>() is not null, 600), "did not happen: f.Services.Get<ModeManager>() is not null");
        ProgressManager.Instance!.SetPlayedMatches(5);

        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "did not happen: f.Services.Get<TurnManager>() is { HasStartedTurns: true }");
        GameIntroBehavior intro = SceneObject.FindObjectsByType<GameIntroBehavior>(true).Single();
        Assert.True(f.RunUntil(() => intro.SceneObject.ActiveInHierarchy, 300), "did not happen: intro.SceneObject.ActiveInHierarchy");

        CastleSpawnManager spawner = f.Services.Get<CastleSpawnManager>()!;
        Assert.Equal(spawner.GetPlayerInfo(0)!.PlayerName, intro.playerName!.Text);
        Assert.Equal(spawner.GetPlayerInfo(1)!.PlayerName, intro.enemyName!.Text);
        Assert.NotEqual(intro.playerName.Text, intro.enemyName.Text);
        Assert.NotNull(intro.PlayerIcon!.Sprite);
        Assert.NotNull(intro.EnemyIcon!.Sprite);
        Assert.True(f.RunUntil(() => !intro.SceneObject.ActiveInHierarchy, 600), "did not happen: !intro.SceneObject.ActiveInHierarchy");
        Assert.DoesNotContain(f.Logged, l => l.Level >= LogLevel.Error);
    }
}
