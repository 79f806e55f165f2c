/*
 * Drives an UploadSchedule by hand, passing the time in as plain seconds: each test reports events
 * (a change, a start, a success, a failure) and asks what is due at a given moment. The delays are
 * the constants of CloudSaveManager, imported statically, so the expectations move with them. Each
 * test makes its own schedule, and the order of calls within it matters, since later answers rest
 * on the state the earlier calls left.
 */
using Bastionfray.Game.CloudSave;
using static Bastionfray.Game.CloudSave.CloudSaveManager;

namespace Bastionfray.Game.Tests.CloudSave;

/// <summary>When the local save goes up, on a clock of its own: the schedule alone, without a backend.</summary>
public sealed class UploadScheduleTests
{
    [Fact]
    public void AChange_WaitsItsDelay_LaterChangesRideAlong_AndOneMadeDuringTheUploadKeepsTheSaveOwed()
    {
        var schedule = new UploadSchedule();
        schedule.Changed(now: 100f);
        schedule.Changed(now: 105f);
        Assert.False(schedule.IsDue(100f + ChangedSaveUploadDelaySeconds - 0.1f));
        Assert.True(schedule.IsDue(100f + ChangedSaveUploadDelaySeconds));

        // The revision is read before the upload starts. The change at 111 moves the schedule past
        // it, so success with the older revision leaves the save dirty, and the new delay counts
        // from the success at 112, not from the change.
        long uploaded = schedule.Revision;
        schedule.Started();
        schedule.Changed(now: 111f);
        schedule.Succeeded(now: 112f, paused: false, uploaded);
        Assert.True(schedule.Dirty);
        Assert.False(schedule.IsDue(112f + ChangedSaveUploadDelaySeconds - 0.1f));
        Assert.True(schedule.IsDue(112f + ChangedSaveUploadDelaySeconds));

        schedule.Succeeded(now: 130f, paused: false, schedule.Revision);
        Assert.False(schedule.Dirty);
        Assert.False(schedule.IsDue(float.MaxValue));
    }

    [Fact]
    public void AFailedUpload_IsRetriedAfterItsInterval_ACheckpointGoesAtOnce_AndAPauseSendsTheClocks()
    {
        var schedule = new UploadSchedule();
        schedule.Changed(now: 0f);
        schedule.Started();
        // The retry counts from the failure at 20, not from the change at 0.
        schedule.RetryLater(now: 20f);
        Assert.False(schedule.IsDue(20f + UploadRetryIntervalSeconds - 0.1f));
        Assert.True(schedule.IsDue(20f + UploadRetryIntervalSeconds));

        schedule.Checkpoint();
        Assert.True(schedule.IsDue(21f));

        Assert.False(schedule.ClocksDue(paused: false));
        Assert.True(schedule.ClocksDue(paused: true));
    }

    [Fact]
    public void TheIdleMainMenu_DuesTheClocksOnceItsIntervalHasPassed_AndLeavingItStartsTheCountAgain()
    {
        var schedule = new UploadSchedule();
        Assert.False(schedule.InMainMenu(MainMenuSaveIntervalSeconds - 1f, uploading: false));
        schedule.OutOfMainMenu();
        Assert.False(schedule.InMainMenu(MainMenuSaveIntervalSeconds - 1f, uploading: false));
        // Menu time adds up to the full interval here, but an upload under way holds the answer
        // back. The time is kept, so the next call is due with no time added.
        Assert.False(schedule.InMainMenu(1f, uploading: true));
        Assert.True(schedule.InMainMenu(0f, uploading: false));
        Assert.True(schedule.ClocksDue(paused: false));

        schedule.Succeeded(now: 400f, paused: false, schedule.Revision);
        Assert.False(schedule.ClocksDue(paused: false));
        Assert.False(schedule.FocusUploadDue(400f + FocusUploadCooldownSeconds - 1f));
        Assert.True(schedule.FocusUploadDue(400f + FocusUploadCooldownSeconds));
    }
}
