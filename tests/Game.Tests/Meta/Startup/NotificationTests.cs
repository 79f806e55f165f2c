/*
 * Checks which local reminders the game schedules when it is paused and that they are withdrawn
 * when it resumes. Start builds a game at a fixed time of day and installs a scripted service in
 * the static Devices.Notifications, where the handler's requests can be inspected. Pausing and
 * resuming the host stands for leaving and returning. The last two tests build the root object in
 * an empty scene to watch the handler before it is initialised and while it asks for permission.
 */
using Bastionfray.Engine.Devices;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Clock;
using Bastionfray.Game.Meta.Startup.Notifications;
using Bastionfray.Game.Tests.Meta.Progression;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>The reminders scheduled when the player leaves the game and cancelled when they return.</summary>
public sealed class NotificationTests
{
    static readonly DateTime s_day = new(2025, 3, 12, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The caller must dispose the returned game, which the tests do through a using declaration.
    /// </summary>
    static (ProgressionFixture Game, ScriptedNotifications Service) Start(TimeSpan timeOfDay)
    {
        var game = new ProgressionFixture(s_day + timeOfDay);
        var service = new ScriptedNotifications();
        Devices.Notifications = service;
        return (game, service);
    }

    /// <summary>
    /// Fails on a duplicate as well as on a missing reminder, so each lookup also proves the title
    /// is unique.
    /// </summary>
    static LocalNotification Titled(ScriptedNotifications service, string title) => Assert.Single(service.Scheduled, n => n.Title == title);

    // The morning reminder fires at the coming 08:00 of the corrected local time.
    [Theory]
    [InlineData(2, 0, 360)]
    [InlineData(5, 30, 150)]
    [InlineData(10, 0, 1320)]
    public void Leaving_SchedulesTheComebackAndMorningReminders_OnTheReminderChannel(int hour, int minute, int minutesToMorning)
    {
        var (game, service) = Start(new TimeSpan(hour, minute, 0));
        using ProgressionFixture _ = game;
        DateTime now = s_day + new TimeSpan(hour, minute, 0);
        game.Run.Host.SetPaused(true);

        DateTime morning = Titled(service, "Good morning, commander").FireTimeUtc;
        // From 02:00 it is 360 minutes to 08:00 and from 05:30 it is 150. At 10:00 that hour has
        // passed, so the reminder moves to the next day, 22 hours or 1320 minutes ahead.
        Assert.Equal(now.AddMinutes(minutesToMorning), morning);
        Assert.Equal(new TimeSpan(8, 0, 0), morning.TimeOfDay);
        LocalNotification mid = Titled(service, "Your castle misses you");
        Assert.Equal(now.AddHours(24), mid.FireTimeUtc);
        Assert.Equal(now.AddHours(48), Titled(service, "The battlefield is quiet").FireTimeUtc);
        Assert.Equal("Your heroes are waiting for the next battle. Come back and fire a few shots!", mid.Body);
        Assert.All(service.Scheduled, n => Assert.Equal((NotificationHandler.DEFAULT_CHANNEL, "smallicon_01", "largeicon_01", (TimeSpan?)null), (n.ChannelId, n.SmallIcon, n.LargeIcon, n.RepeatInterval)));
        Assert.Equal(3, service.Scheduled.Count);

        game.Run.Host.SetPaused(false);
        Assert.Empty(service.Scheduled);
    }

    [Fact]
    public void ConstructionReminder_AnnouncesTheEarliestBuildEndingAfterHalfAnHour_AndStaysSingle()
    {
        var (game, service) = Start(new TimeSpan(10, 0, 0));
        using ProgressionFixture _ = game;
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig { isEnabled = true };
        long now = UnbiasedTime.GetNetworkTime(GameDataManager.Instance?.unbiasedTime, true).Ticks;
        ListView<CastleSlotSaveData> cells = ProgressionFixture.Progress.GetCastleSlotsSaveData();
        // The day's clock stands at 10:00. This build ends at 10:20, inside the half hour that is
        // left out; the second ends at 13:00:01 and the third, started half a second earlier, at
        // 14:59:59.5. The second is thus the earliest that counts.
        cells[0].StartUpgrade(now, 20 * 60);
        cells[1].StartUpgrade(now, 3 * 3600 + 1);
        cells[2].StartUpgrade(now - TimeSpan.TicksPerSecond / 2, 5 * 3600);

        game.Run.Host.SetPaused(true);
        // Asks for the reminders again after the pause has already scheduled them; the single
        // match below shows that the construction reminder is not doubled.
        NotificationHandler.Instance!.FetchNotificationEvents();

        LocalNotification built = Assert.Single(service.Scheduled, n => n.Id == NotificationHandler.BuildingCompleteNotificationId);
        Assert.Equal(s_day.AddHours(13).AddSeconds(1), built.FireTimeUtc);
        Assert.Equal(("Construction complete", "Your builders have finished. Come and see your stronger castle!"), (built.Title, built.Body));
        Assert.Equal(7, service.Scheduled.Count);

        // Only the 20-minute build remains, which is too near to announce. Scheduling again must
        // then remove the earlier reminder, or it would announce a build that no longer runs.
        cells[1].ClearUpgrade();
        cells[2].ClearUpgrade();
        NotificationHandler.Instance.ScheduleBuildingCompleteNotification();
        Assert.DoesNotContain(service.Scheduled, n => n.Id == NotificationHandler.BuildingCompleteNotificationId);
    }

    [Fact]
    public void StartUp_ClearsWhatWasShown_AndPausesBeforeTheHandlerStartsScheduleNothing()
    {
        var service = new ScriptedNotifications();
        service.Schedule(new LocalNotification { ChannelId = "Reminders", Title = "old", Body = "old" });
        // Passing the latest possible time makes the old notification count as shown before the
        // game starts.
        service.DeliverDue(DateTime.MaxValue);
        using var run = new StartupFixture(StartupFixture.EmptyScene, configure: _ => Devices.Notifications = service);
        GameRoot.Build();
        NotificationHandler handler = NotificationHandler.Instance!;
        // The handler exists but is not initialised yet, so the pause must leave the shown
        // notification as it is.
        run.Host.SetPaused(true);
        Assert.False(handler.IsInit);
        Assert.Single(service.Delivered);
        run.Host.SetPaused(false);

        run.Frame(30);
        Assert.Empty(service.Delivered);
        run.RunUntilLoaded();
        Assert.True(handler.IsInit);
    }

    [Theory]
    [InlineData(false, null, 0)]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 1)]
    public void RequestingThePermission_RegistersTheChannel_OnceItIsGranted(bool needsPrompt, bool? answer, int prompts)
    {
        using var run = new StartupFixture(StartupFixture.EmptyScene);
        var service = new ScriptedNotifications { NeedsPermissionPrompt = needsPrompt, PermissionAnswer = answer };
        Devices.Notifications = service;
        GameRoot.Build();
        NotificationHandler.Instance!.RequestPermission();

        Assert.Equal(prompts, service.PermissionRequests);
        // Only an explicit refusal leaves the channel out. The row with a null answer needs no
        // prompt, so it takes the other branch and expects the channel.
        if (answer == false) Assert.Empty(service.Channels);
        else Assert.Equal(NotificationHandler.Channel, Assert.Single(service.Channels));
        Assert.Equal((NotificationImportance.High, false, true), (NotificationHandler.Channel.Importance, NotificationHandler.Channel.ShowBadge, NotificationHandler.Channel.ShowOnLockScreen));
    }
}
