using System.Text.Json.Nodes;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.DeviceStandIns;

public sealed class NotificationTests : IDisposable
{
    static readonly DateTime s_now = new(2025, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    readonly EngineFixture _engine = new();
    readonly IDeviceClock _previousClock = DeviceClock.Source;
    readonly ManualDeviceClock _clock = new(s_now);
    static readonly NotificationChannel s_reminders = new("Reminders", "Updates & Reminders", "Updates & Reminders", NotificationImportance.High)
    {
        ShowBadge = false,
    };

    public NotificationTests() => DeviceClock.Source = _clock;

    public void Dispose()
    {
        DeviceClock.Source = _previousClock;
        _engine.Dispose();
    }

    static LocalNotification Reminder(string title, TimeSpan inTime, int id = 0, TimeSpan? repeat = null) => new()
    {
        Id = id,
        ChannelId = "Reminders",
        Title = title,
        Body = title + " body",
        FireTimeUtc = s_now + inTime,
        RepeatInterval = repeat,
    };

    [Fact]
    public void Scheduling_GivesIds_ReplacesByExplicitId_AndIsKeptInTheDataFolder()
    {
        var n = new DesktopNotifications(_engine.DataDir);
        n.RegisterChannel(s_reminders);
        int a = n.Schedule(Reminder("come back", TimeSpan.FromHours(24)));
        int b = n.Schedule(Reminder("come back later", TimeSpan.FromHours(48)));
        n.Schedule(Reminder("castle ready", TimeSpan.FromMinutes(40), id: 73001));
        n.Schedule(Reminder("castle ready sooner", TimeSpan.FromMinutes(35), id: 73001));

        Assert.NotEqual(a, b);
        Assert.Equal(3, n.Scheduled.Count);
        Assert.Equal("castle ready sooner", n.Scheduled.Single(s => s.Id == 73001).Title);
        Assert.Contains(_engine.Logged, l => l.Message.StartsWith("Notification 73001 scheduled on 'Reminders' for 2025-03-10T09:35:00Z", StringComparison.Ordinal));

        JsonNode json = JsonNode.Parse(File.ReadAllText(Path.Combine(_engine.DataDir, DesktopNotifications.FileName)))!;
        Assert.Equal(3, json["Scheduled"]!.AsArray().Count);

        var reopened = new DesktopNotifications(_engine.DataDir);
        Assert.Equal(n.Scheduled, reopened.Scheduled);
        Assert.Equal([s_reminders], reopened.Channels);
        int c = reopened.Schedule(Reminder("another", TimeSpan.FromHours(1)));
        Assert.DoesNotContain(c, new[] { a, b, 73001 });
    }

    [Fact]
    public void DueReminders_CountAsShown_EvenWhileTheGameWasClosed_AndCancellingRemovesShownOnesToo()
    {
        var n = new DesktopNotifications(_engine.DataDir);
        int soon = n.Schedule(Reminder("soon", TimeSpan.FromMinutes(30)));
        n.Schedule(Reminder("later", TimeSpan.FromHours(24)));
        int daily = n.Schedule(Reminder("daily", TimeSpan.FromHours(1), repeat: TimeSpan.FromHours(24)));

        _clock.Advance(TimeSpan.FromHours(2));
        var reopened = new DesktopNotifications(_engine.DataDir);
        Assert.Equal([soon, daily], reopened.Delivered.Select(d => d.Id).Order());
        Assert.Equal(s_now + TimeSpan.FromHours(25), reopened.Scheduled.Single(s => s.Id == daily).FireTimeUtc);

        reopened.Cancel(soon);
        Assert.DoesNotContain(reopened.Delivered, d => d.Id == soon);
        reopened.CancelAll();
        Assert.Empty(reopened.Scheduled);
        Assert.Empty(reopened.Delivered);
        Assert.Empty(new DesktopNotifications(_engine.DataDir).Scheduled);
    }

    [Fact]
    public void AnUnreadableFile_IsReplacedWithAnEmptyBook()
    {
        File.WriteAllText(Path.Combine(_engine.DataDir, DesktopNotifications.FileName), "{ not json");
        var n = new DesktopNotifications(_engine.DataDir);
        Assert.Empty(n.Scheduled);
        Assert.Contains(_engine.Logged, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be read"));
        n.Schedule(Reminder("x", TimeSpan.FromHours(1)));
        Assert.Single(new DesktopNotifications(_engine.DataDir).Scheduled);
    }

    [Fact]
    public void TheDesktopGrantsThePermissionAtOnce_TheScriptedServiceLetsTheTestAnswer()
    {
        bool? desktop = null;
        new DesktopNotifications(_engine.DataDir).RequestPermission(g => desktop = g);
        Assert.True(desktop);

        var scripted = new ScriptedNotifications { PermissionAnswer = null };
        var answers = new List<bool>();
        scripted.RequestPermission(answers.Add);
        Assert.Empty(answers);
        scripted.AnswerPermission(false);
        Assert.Equal([false], answers);
        Assert.Equal(NotificationPermission.Denied, scripted.Permission);

        scripted.NeedsPermissionPrompt = false;
        scripted.RequestPermission(answers.Add);
        Assert.Equal([false, true], answers);
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, 0.0)]
    [InlineData(0, -1.0)]
    [InlineData(0, null, "Reminders\n[ERROR] forged line")]
    [InlineData(0, null, "")]
    public void BadNotifications_AreRejected(int id, double? repeatHours, string channelId = "Reminders")
    {
        var n = new ScriptedNotifications();
        Assert.ThrowsAny<ArgumentException>(() => n.Schedule(Reminder("x", TimeSpan.FromHours(1), id, repeatHours is { } h ? TimeSpan.FromHours(h) : null) with { ChannelId = channelId }));
        Assert.ThrowsAny<ArgumentException>(() => new DesktopNotifications(_engine.DataDir).RegisterChannel(s_reminders with { Id = "Re\rminders" }));
    }
}
