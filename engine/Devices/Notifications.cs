using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Devices;

public enum NotificationImportance { None, Low, Default, High }

public enum NotificationPermission { NotRequested, Granted, Denied }

/// <summary>A channel that local notifications are posted on, with how they show.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description = "", NotificationImportance Importance = NotificationImportance.Default)
{
    /// <summary>Shown in full on the lock screen (otherwise hidden there).</summary>
    public bool ShowOnLockScreen { get; init; } = true;
    public bool ShowBadge { get; init; } = true;
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
    public bool BypassDoNotDisturb { get; init; }
    public string? Group { get; init; }
}

/// <summary>A reminder to show at a time. An <see cref="Id"/> of 0 lets the service pick one;
/// scheduling with the id of an existing notification replaces it.</summary>
public sealed record LocalNotification
{
    public int Id { get; init; }
    public required string ChannelId { get; init; }
    public required string Title { get; init; }
    public required string Body { get; init; }
    public DateTime FireTimeUtc { get; init; }

    /// <summary>Shown again after every interval when set.</summary>
    public TimeSpan? RepeatInterval { get; init; }

    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
}

/// <summary>The device's local notifications: channels, the permission to show them, and
/// reminders scheduled, shown ("delivered") and cancelled by id. Main thread.</summary>
public interface INotificationService
{
    NotificationPermission Permission { get; }

    /// <summary>True where the system must ask the player before anything shows.</summary>
    bool NeedsPermissionPrompt { get; }

    /// <summary>Asks for the permission; <paramref name="answered"/> gets the outcome on the main thread.</summary>
    void RequestPermission(Action<bool> answered);

    void RegisterChannel(NotificationChannel channel);
    IReadOnlyList<NotificationChannel> Channels { get; }

    /// <summary>Schedules <paramref name="notification"/> and returns its id.</summary>
    int Schedule(LocalNotification notification);

    /// <summary>Removes the notification with <paramref name="id"/>, scheduled or shown.</summary>
    void Cancel(int id);

    /// <summary>Removes every scheduled and every shown notification.</summary>
    void CancelAll();

    IReadOnlyList<LocalNotification> Scheduled { get; }

    /// <summary>Notifications whose time has come and that are still shown.</summary>
    IReadOnlyList<LocalNotification> Delivered { get; }

    /// <summary>The notification the player opened the game from, if any.</summary>
    LocalNotification? OpenedFrom { get; }
}

/// <summary>The lists every notification service keeps: channels, scheduled and shown notifications, the next free id.</summary>
internal sealed class NotificationBook
{
    public List<NotificationChannel> Channels { get; set; } = new();
    public List<LocalNotification> Scheduled { get; set; } = new();
    public List<LocalNotification> Delivered { get; set; } = new();
    public int NextId { get; set; } = 1;

    public void AddChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        PlainId.Require(channel.Id, "channel id");
        int i = Channels.FindIndex(c => c.Id == channel.Id);
        if (i >= 0) Channels[i] = channel;
        else Channels.Add(channel);
    }

    /// <summary>Adds the notification (replacing one of the same id) and returns the id it got.</summary>
    public LocalNotification Add(LocalNotification n)
    {
        ArgumentNullException.ThrowIfNull(n);
        if (n.Id < 0) throw new ArgumentOutOfRangeException(nameof(n), n.Id, "Notification ids are positive (0 = pick one).");
        PlainId.Require(n.ChannelId, "channel id");
        if (n.RepeatInterval is { } r && r <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(n), r, "A repeat interval must be positive.");
        int id = n.Id;
        if (id == 0)
        {
            while (InUse(NextId)) NextId = NextId == int.MaxValue ? 1 : NextId + 1;
            id = NextId;
            NextId = NextId == int.MaxValue ? 1 : NextId + 1;
        }
        var stored = n with { Id = id, FireTimeUtc = DateTime.SpecifyKind(n.FireTimeUtc, DateTimeKind.Utc) };
        Remove(id);
        Scheduled.Add(stored);
        return stored;
    }

    bool InUse(int id) => Scheduled.Any(s => s.Id == id) || Delivered.Any(d => d.Id == id);

    public bool Remove(int id) => Scheduled.RemoveAll(s => s.Id == id) + Delivered.RemoveAll(d => d.Id == id) > 0;

    /// <summary>Moves what is due at <paramref name="nowUtc"/> to the shown list; a repeating one
    /// stays scheduled for its next time. Returns what was shown.</summary>
    public List<LocalNotification> DeliverDue(DateTime nowUtc)
    {
        var shown = new List<LocalNotification>();
        for (int i = 0; i < Scheduled.Count; i++)
        {
            LocalNotification n = Scheduled[i];
            if (n.FireTimeUtc > nowUtc) continue;
            shown.Add(n);
            if (n.RepeatInterval is { } every)
            {
                long missed = (nowUtc - n.FireTimeUtc).Ticks / every.Ticks + 1;
                Scheduled[i] = n with { FireTimeUtc = n.FireTimeUtc + TimeSpan.FromTicks(every.Ticks * missed) };
            }
            else Scheduled.RemoveAt(i--);
        }
        foreach (LocalNotification n in shown)
        {
            Delivered.RemoveAll(d => d.Id == n.Id);
            Delivered.Add(n);
        }
        return shown;
    }
}
