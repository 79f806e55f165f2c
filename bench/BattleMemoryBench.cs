using System.Diagnostics;
using System.Globalization;
using Bastionfray.Engine;
using Bastionfray.Game;

namespace Bastionfray.Bench;

/// <summary>
/// Twenty matches in one headless process, each started from the main menu's Battle and ended back
/// in the main menu: the managed heap after a full collection and the process's resident memory after
/// each. Targets: from match 3 on, the heap stays within 5 MB and the resident memory within 30 MB.
/// </summary>
public sealed class BattleMemoryBench : IBenchmark
{
    const int Matches = 20;
    // About 50 s of play: the first turn times out and the computer shoots back.
    const int PlayFrames = 3000;

    public string Name => "battle-memory";

    public void Run()
    {
        Log.EchoToConsole = false;
        using var folder = new BenchFolder();
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = folder.Path });
        host.Start(GameEntry.FirstScene);
        Require(host.RunUntil(() => LoadingManager.IsLoadingComplete, 1200), "loading did not complete");
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        Require(host.RunUntil(() => host.World.Services.Get<ModeManager>() is not null, 600), "no mode manager");
        ProgressManager.Instance!.SetPlayedMatches(5);
        var director = (UIDirector)host.World.Services.Get<IUiDirector>()!;
        Require(host.RunUntil(() => director.IsInMainMenu, 3000), "the main menu did not open");

        var heap = new List<double>();
        var rss = new List<double>();
        for (int match = 1; match <= Matches; match++)
        {
            long start = Stopwatch.GetTimestamp();
            PlayOne(host, director);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            heap.Add(GC.GetTotalMemory(true) / 1e6);
            using (Process self = Process.GetCurrentProcess()) rss.Add(self.WorkingSet64 / 1e6);
            Console.WriteLine(F($"match {match,2}: heap after a full collection {heap[^1]:F1} MB, resident {rss[^1]:F1} MB, {host.World.ObjectCount} objects ({seconds:F1} s)"));
        }
        double heapGrowth = heap[^1] - heap[2], rssGrowth = rss[^1] - rss[2];
        Console.WriteLine(F($"from match 3 to match {Matches}: heap {heapGrowth:+0.0;-0.0} MB (target within 5 MB: {(Math.Abs(heapGrowth) <= 5 ? "OK" : "OVER")}), resident {rssGrowth:+0.0;-0.0} MB (target within 30 MB: {(Math.Abs(rssGrowth) <= 30 ? "OK" : "OVER")})"));
    }

    /// <summary>Battle from the main menu, some play, a won match, and back through the result and reward screens.</summary>
    static void PlayOne(HeadlessHost host, UIDirector director)
    {
        ServiceRegistry services = host.World.Services;
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Require(host.RunUntil(() => services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "the match did not start");
        host.RunFrames(PlayFrames);
        ModeManager mode = services.Get<ModeManager>()!;
        mode.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        Require(host.RunUntil(() => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000), "no result screen");
        GameCompletedUI result = director.GetCurrentActivePanel()!.GetComponent<GameCompletedUI>()!;
        result.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "BTN_Continue").Press();
        SequenceManager sequences = SequenceManager.Instance!;
        Require(host.RunUntil(() =>
        {
            if (director.GetCurrentActivePanel() is RewardUI { IsSequenceCompleted: true }) OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            return !sequences.IsPresentationRunning && director.IsInMainMenu;
        }, 6000), "did not return to the main menu");
    }

    static void Require(bool done, string what)
    {
        if (!done) throw new InvalidOperationException($"battle-memory: {what}.");
    }

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
