using Bastionfray.Backend.Transport.Profiling;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Online.Profiling;

namespace Bastionfray.Game.Tests.Online.Profiling;

public sealed class NakamaProfilerDisplayTests
{
    static List<string> ShownTexts() =>
        SceneObject.FindObjectsByType<Label>().Where(l => l.SceneObject.ActiveInHierarchy).Select(l => l.Text).ToList();

    [Fact]
    public void Table_ShowsTheNewestCallFirst_AndNothingWhileHidden()
    {
        NakamaProfiler? profiler = null;
        using var game = new GameFixture("ProfilerTable", () => profiler = RequestProfiling.CreateShown());
        profiler!.TrackRequestStart(1, "/nakama.api.Inventory/Sync", 7);
        profiler.TrackRequestEnd(1, 1536, TimeSpan.FromMilliseconds(600), CallStatus.Success, null);
        profiler.TrackRequestStart(2, "/nakama.api.Presence/PresencePing", 9);
        profiler.TrackRequestEnd(2, 0, TimeSpan.FromMilliseconds(20), CallStatus.Failure, "Status(StatusCode=\"Unavailable\")");

        game.Frame(3);

        List<string> texts = ShownTexts();
        Assert.Contains("Nakama Profiler", texts);
        int newest = texts.IndexOf("PresencePing"), older = texts.IndexOf("Sync");
        Assert.True(newest >= 0 && older > newest, string.Join(" | ", texts));
        Assert.Contains("         Status(StatusCode=\"Unavailable\")", texts);
        Assert.Contains("600ms", texts);
        Assert.Contains("7 B / 1.5 KB", texts);
        Label sync = SceneObject.FindObjectsByType<Label>().First(l => l.Text == "Sync");
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), sync.Color);

        // At the default 540 pixels every header cell lies inside the window.
        Assert.Equal(540, Screen.Width);
        float windowRight = SceneObject.Find("Window")!.GetComponent<RectTransform>()!.GetWorldCorners()[2].X;
        Transform header = SceneObject.Find("Header")!.Transform;
        foreach ((string column, _) in ProfilerDebugTable.Columns)
        {
            Label cell = header.SceneObject.GetComponentsInChildren<Label>().Single(l => l.Text == column);
            Assert.True(cell.RectTransform.GetWorldCorners()[2].X <= windowRight, column + " is cut off");
        }

        profiler.ShowDebugOverlay(false);
        game.Frame(2);
        Assert.DoesNotContain("Nakama Profiler", ShownTexts());

        profiler.Dispose();
        game.Frame(2);
        Assert.Empty(SceneObject.FindObjectsByType<NakamaProfilerDisplay>(includeInactive: true));
    }
}
