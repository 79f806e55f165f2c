using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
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

    /// <summary>Every marker, cost, level and hero badge of the castle page, in every shipped language, on the page's first
    /// opening and after the first build: no two markers or badges overlap, and each text stands whole inside its own
    /// marker, apart from the marker's other texts.</summary>
    [Fact]
    public void EveryMarkerTagAndBadge_ReadsWholeAndApart_InEveryLanguage_OnFirstOpeningAndAfterTheFirstBuild()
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
        CastleEditMarkers markers = view!.Markers!;
        CastleEditorUI ui = view.GetComponent<CastleEditorUI>()!;
        Transform overview = CameraBehavior.Instance!.CastleEditCamOverview!.Transform;
        var faults = new List<string>();

        void CheckEveryLanguageAndRow(string when)
        {
            foreach (LanguageOption language in Enum.GetValues<LanguageOption>())
            {
                LocaHelper.ApplyLanguage(language);
                for (int row = 0; row < 3; row++)
                {
                    ui.ShowLayer(row);
                    Assert.True(f.RunUntil(() => markers.Slots.Count > 0 && markers.Slots.All(s => ((int)s.slotPosition - 1) / 3 == row)
                        && Camera.Main is { } main && (main.Transform.Position - overview.Position).Length() < 0.001f, 600), $"the camera did not come to row {row}");
                    markers.RefreshSet(true);
                    // The selection's growth and the arrow's pop play out.
                    f.Frame(30);
                    faults.AddRange(Overlaps(markers).Select(o => $"{when}, {language}, row {row}: {o}"));
                }
            }
        }

        CheckEveryLanguageAndRow("on first opening");
        LocaHelper.ApplyLanguage(LanguageOption.EN);
        ui.ShowLayer(0);
        Assert.True(f.RunUntil(() => markers.Slots.Any(s => s.SlotType == 1 && ((int)s.slotPosition - 1) / 3 == 0), 600), "the front row offers no cell to build");
        CastleEditSlot free = markers.Slots.First(s => s.SlotType == 1);
        PlayerInventory.SetItem(GameDataManager.Instance!.InventoryData, InventoryItemType.BuildMaterials, 10_000);
        ui.SelectSlot(free.slotPosition, free.layer, 1);
        f.Frame();
        CastleConstructionResult built = ui.ClickOnBuild();
        Assert.True(built.Succeeded, $"the first build was refused: {built.Failure}");
        CheckEveryLanguageAndRow("after the first build");

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>What of the shown markers and badges overlaps: two of them, or two texts of one, or a text and its marker's edge.</summary>
    static IEnumerable<string> Overlaps(CastleEditMarkers markers)
    {
        var shown = markers.Slots.Where(s => s.SceneObject.ActiveInHierarchy).Select(s => ($"{s.slotPosition} layer {s.layer}", s.GetComponent<RectTransform>()!))
            .Concat(SceneObject.FindObjectsByType<HeroEditLocator>(false).Select(b => ($"{b.m_HeroType}'s badge", b.GetComponent<RectTransform>()!)))
            .Select(m => (Name: m.Item1, Rect: m.Item2, At: m.Item2.ScreenRect(null))).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
                if (Cross(shown[i].At, shown[j].At)) yield return $"{shown[i].Name} ({shown[i].At}) overlaps {shown[j].Name} ({shown[j].At})";
            var texts = shown[i].Rect.GetComponentsInChildren<Label>(false).Where(l => l.IsActiveAndEnabled && l.Text.Trim().Length > 0)
                .Select(l => (Label: l, At: l.RectTransform.ScreenRect(null))).ToList();
            foreach ((Label label, RectF at) in texts)
            {
                RectF box = label.RectTransform.Rect;
                if (label.TextInfo.Size.X > box.Width + 0.5f || label.TextInfo.LineCount > 1 && label.TextInfo.Size.Y > box.Height + 0.5f)
                    yield return $"\"{label.Text}\" of {shown[i].Name} does not fit its box";
                if (at.XMin < shown[i].At.XMin - 0.5f || at.XMax > shown[i].At.XMax + 0.5f || at.YMin < shown[i].At.YMin - 0.5f || at.YMax > shown[i].At.YMax + 0.5f)
                    yield return $"\"{label.Text}\" of {shown[i].Name} reaches out of it ({at} in {shown[i].At})";
            }
            for (int a = 0; a < texts.Count; a++)
                for (int b = a + 1; b < texts.Count; b++)
                    if (Cross(texts[a].At, texts[b].At)) yield return $"\"{texts[a].Label.Text}\" and \"{texts[b].Label.Text}\" of {shown[i].Name} overlap";
        }
    }

    static bool Cross(RectF a, RectF b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;
}
