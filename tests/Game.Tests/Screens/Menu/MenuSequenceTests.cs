using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Notifications;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Tests.Meta.Progression;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The menu's presentation sequences: one at a time, the return's loading screen, and a reset that leaves the menu free.</summary>
public sealed class MenuSequenceTests
{
    static SequenceManager Manager() => new SceneObject("SequenceManager").AddComponent<SequenceManager>();

    [Fact]
    public void ReturnFromMatch_KeepsTheLoadingScreenUpForFourSeconds_ThoughTheCastlesAreReady()
    {
        using var f = new ProgressionFixture();
        SceneObject loading = Assert.IsType<SceneObject>(GameDataManager.Instance!.LoadingScreen);
        SequenceManager sequences = Manager();
        float start = Time.UnscaledTime;

        sequences.MatchSequence();
        Assert.True(loading.ActiveSelf);
        Assert.True(sequences.IsInSequence);
        Assert.True(f.Run.RunUntil(() => !loading.ActiveSelf, 2000), "did not happen: !loading.ActiveSelf");

        Assert.True(Time.UnscaledTime - start >= SequenceManager.MinimumReturnLoadingSeconds);
        Assert.True(f.Run.RunUntil(() => !sequences.IsPresentationRunning, 2000), "did not happen: !sequences.IsPresentationRunning");
        Assert.False(sequences.IsInSequence);
    }

    // The reminder channel is asked for once, on the return from the seventh match.
    [Theory]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    [InlineData(8, 0)]
    public void ReturnFromMatch_AsksForTheNotificationPermission_OnlyAfterTheSeventhMatch(int playedMatches, int prompts)
    {
        using var f = new ProgressionFixture();
        var notifications = new ScriptedNotifications { NeedsPermissionPrompt = true, PermissionAnswer = true };
        Devices.Notifications = notifications;
        ProgressionFixture.Progress.SetPlayedMatches(playedMatches);
        SequenceManager sequences = Manager();

        sequences.MatchSequence();
        Assert.True(f.Run.RunUntil(() => !sequences.IsPresentationRunning, 2000));

        Assert.Equal(prompts, notifications.PermissionRequests);
        Assert.Equal(prompts == 1 ? [NotificationHandler.Channel] : [], notifications.Channels);
        Assert.NotNull(NotificationHandler.Instance!.GetComponent<IOSPushPermissionRequester>());
    }

    [Fact]
    public void ResetForNewGame_MidSequence_ClearsTheMarkerAndTheBlock_SoTheNextSequenceRuns()
    {
        using var f = new ProgressionFixture();
        SequenceManager sequences = Manager();
        sequences.StartUpSequence();
        Assert.True(sequences.IsStartupNavigationBlocked || sequences.IsPresentationRunning);
        f.Frame(3);
        EventSystem.Current.InputLock.Set([sequences.SceneObject]);

        sequences.ResetForNewGame();
        Assert.False(sequences.IsPresentationRunning);
        Assert.False(sequences.IsStartupNavigationBlocked);
        Assert.False(sequences.IsInSequence);
        Assert.Empty(EventSystem.Current.InputLock.Allowed);

        sequences.MatchSequence();
        Assert.True(sequences.IsPresentationRunning);
    }

    [Fact]
    public void Runner_AFailingNestedRoutine_EndsTheChain_DisposesEveryLevel_AndCleansUp()
    {
        using var f = new ProgressionFixture();
        var log = new List<string>();
        IEnumerator Inner()
        {
            try
            {
                yield return null;
                throw new InvalidOperationException("boom");
            }
            finally { log.Add("inner finally"); }
        }
        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                log.Add("after inner");
            }
            finally { log.Add("outer finally"); }
        }
        Behaviour owner = new SceneObject("Owner").AddComponent<SequenceManager>();
        Routine run = owner.StartRoutine(PresentationSequenceRunner.Run(Outer(), () => log.Add("cleanup"), e => log.Add(e.Message)));
        Assert.True(f.Run.RunUntil(() => run.IsDone, 20), "did not happen: run.IsDone");

        Assert.Equal(["inner finally", "boom", "outer finally", "cleanup"], log);
    }
}
