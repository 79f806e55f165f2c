using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;
using RectF = Bastionfray.Engine.Rendering.RectF;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>The markers over the castle on the main menu's castle page, with their price tags, in the window's default size.</summary>
public sealed class CastlePageMarkerTests
{
    // The first start's castle: the middle and back rows' centre cells carry a second layer, so their
    // rows show a marker for a third.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryMarkerOfTheRowInView_ShowsWhole_BetweenThePanelsTopBoxAndItsBottomBoxes(int row)
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.FinishAllTutorials();
        Assert.True(f.RunUntil(() => CastleSpawnManager.Instance?.PlayerCastleContainer is not null && f.Services.Get<ModeManager>() is not null, 3000), "the menu castle did not come up");
        ProgressManager.Instance!.SetPlayedMatches(5);
        ProgressManager.Instance.SetVictoryPoints(99);
        ((MainMenueUI)UIDirector.Instance!.GetCurrentActivePanel()!).OnMenuButtonClick_4();
        CastleEditorPanelView? view = null;
        Assert.True(f.RunUntil(() => (view = SceneObject.FindObjectsByType<CastleEditorPanelView>(false).FirstOrDefault()) is { Markers.Slots.Count: > 0 }, 600), "the castle page shows no markers");
        view!.GetComponent<CastleEditorUI>()!.ShowLayer(row);

        // The camera comes to the row and its markers stand over its cells.
        CastleEditMarkers markers = view.Markers!;
        Transform overview = CameraBehavior.Instance!.CastleEditCamOverview!.Transform;
        Assert.True(f.RunUntil(() => markers.Slots.Count > 0 && markers.Slots.All(s => ((int)s.slotPosition - 1) / 3 == row)
            && Camera.Main is { } main && (main.Transform.Position - overview.Position).Length() < 0.001f, 600), $"the camera did not come to row {row}");
        f.Frame(2);

        RectF gap = markers.Area!.ScreenRect(null);
        // The bottom boxes start at the cell picker's top.
        RectF picker = view.GetComponentsInChildren<RectTransform>(true).Single(r => r.SceneObject.Name == "Cells").ScreenRect(null);
        gap = RectF.FromMinMax(new(gap.XMin, picker.YMax), gap.Max);
        var shown = markers.Slots.Select(s => ($"{s.slotPosition} layer {s.layer}", s.GetComponent<RectTransform>()!))
            .Concat(SceneObject.FindObjectsByType<HeroEditLocator>(false).Select(b => ($"{b.m_HeroType}'s badge", b.GetComponent<RectTransform>()!)));
        List<string> cut = [.. shown.Select(m => (Name: m.Item1, Rect: m.Item2.ScreenRect(null)))
            .Where(m => m.Rect.YMin < gap.YMin - 0.5f || m.Rect.YMax > gap.YMax + 0.5f || m.Rect.XMin < gap.XMin - 0.5f || m.Rect.XMax > gap.XMax + 0.5f)
            .Select(m => $"{m.Name} from {m.Rect.YMin:0} to {m.Rect.YMax:0}")];
        Assert.True(cut.Count == 0, $"row {row}: outside the gap from {gap.YMin:0} to {gap.YMax:0} (screen pixels from the bottom): {string.Join("; ", cut)}");
    }
}
