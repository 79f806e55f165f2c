using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Editor.Collection;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.HeroPreviews;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>The hero page's picture of the selected hero turns under a sideways drag.</summary>
public sealed class HeroPreviewDragTests
{
    [Fact]
    public void SidewaysDrag_AcrossTheHeroPicture_TurnsTheHero_AndKeepsThePage()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        var input = new ScriptedInput();
        Input.SetBackend(input);
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        f.Frame(30);
        var menu = Assert.IsType<MainMenueUI>(UIDirector.Instance!.GetCurrentActivePanel());
        EventSystem.Current.InputLock.Clear();
        menu.m_swipeMenue!.ScrollToPage(MainMenueUI.HeroPage, 0f);
        f.Frame(30);
        HeroPreviewDragRotation drag = menu.GetComponentsInChildren<HeroPreviewDragRotation>(true).Single();
        Assert.True(drag.SceneObject.ActiveInHierarchy);
        HeroPreviewStage stage = HeroPreviewStage.Instance!;
        stage.turnDegreesPerSecond = 0f;
        Transform model = stage.Preview!.Spawned!.Transform;
        float before = model.EulerAngles.Y;

        Vector2 centre = drag.RectTransform.ScreenRect(null).Center;
        input.Press(centre);
        f.Frame();
        for (int i = 1; i <= 6; i++)
        {
            input.MoveTo(centre + new Vector2(-30f * i, 0f));
            f.Frame();
        }
        input.Release();
        f.Frame();

        Assert.NotEqual(before, model.EulerAngles.Y, 1);
        f.Frame(60);
        Assert.Equal(MainMenueUI.HeroPage, menu.m_swipeMenue.currentPage);
    }
}
