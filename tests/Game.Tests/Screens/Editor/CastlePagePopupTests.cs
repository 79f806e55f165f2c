using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Settings;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>The castle page's editor panel and the screens that open over the menu.</summary>
public sealed class CastlePagePopupTests
{
    [Fact]
    public void SettingsOpenedOnTheCastlePage_ShowOverIt_AndTheEditorReturnsWhenTheyClose()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        Assert.True(f.RunUntil(() => CastleSpawnManager.Instance?.PlayerCastleContainer is not null && f.Services.Get<ModeManager>() is not null, 3000), "did not happen: CastleSpawnManager.Instance?.PlayerCastleContainer is not null && f.Services.Get<ModeManager>() is not null");
        ProgressManager.Instance!.SetPlayedMatches(5);
        ProgressManager.Instance.SetVictoryPoints(99);
        UIDirector director = UIDirector.Instance!;
        ((MainMenueUI)director.GetCurrentActivePanel()!).OnMenuButtonClick_4();
        SceneObject? canvas = null;
        Assert.True(f.RunUntil(() => (canvas = SceneObject.Find("CastleEditorCanvas")) is { ActiveInHierarchy: true }, 600), "did not happen: (canvas = SceneObject.Find(\"CastleEditorCanvas\")) is { ActiveInHierarchy: true }");

        OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, 0);
        Assert.IsType<SettingsUI>(director.GetCurrentActivePanel());
        f.Frame(2);
        Assert.False(canvas!.ActiveInHierarchy);

        director.closeUIPanelLogic_INSTATNT();
        Assert.True(f.RunUntil(() => canvas.ActiveInHierarchy, 120), "did not happen: canvas.ActiveInHierarchy");
        Assert.DoesNotContain(f.Logged, l => l.Level >= LogLevel.Error);
    }
}
