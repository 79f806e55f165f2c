namespace Bastionfray.Engine.Devices;

/// <summary>
/// Notifications for tests: nothing is written or logged, time does not deliver anything, and the
/// test decides the permission answer, which notifications are shown and which one opened the game.
/// </summary>
public sealed class ScriptedNotifications : INotificationService
{
    readonly NotificationBook _book = new();
    readonly List<Action<bool>> _waiting = new();

    public NotificationPermission Permission { get; set; } = NotificationPermission.NotRequested;
    public bool NeedsPermissionPrompt { get; set; } = true;

    /// <summary>The answer to the next request; null leaves it waiting for <see cref="AnswerPermission"/>.</summary>
    public bool? PermissionAnswer { get; set; } = true;

    public int PermissionRequests { get; private set; }

    public void RequestPermission(Action<bool> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        PermissionRequests++;
        if (!NeedsPermissionPrompt || Permission == NotificationPermission.Granted)
        {
            Permission = NotificationPermission.Granted;
            answered(true);
        }
        else if (PermissionAnswer is { } answer) Answer(answered, answer);
        else _waiting.Add(answered);
    }

    /// <summary>Answers the requests still waiting.</summary>
    public void AnswerPermission(bool granted)
    {
        Action<bool>[] waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (Action<bool> a in waiting) Answer(a, granted);
    }

    void Answer(Action<bool> answered, bool granted)
    {
        Permission = granted ? NotificationPermission.Granted : NotificationPermission.Denied;
        answered(granted);
    }

    public IReadOnlyList<NotificationChannel> Channels => _book.Channels.ToArray();
    public void RegisterChannel(NotificationChannel channel) => _book.AddChannel(channel);
    public int Schedule(LocalNotification notification) => _book.Add(notification).Id;
    public void Cancel(int id) => _book.Remove(id);

    public void CancelAll()
    {
        _book.Scheduled.Clear();
        _book.Delivered.Clear();
    }

    public IReadOnlyList<LocalNotification> Scheduled => _book.Scheduled.ToArray();
    public IReadOnlyList<LocalNotification> Delivered => _book.Delivered.ToArray();

    public LocalNotification? OpenedFrom { get; set; }

    /// <summary>Shows everything due at <paramref name="nowUtc"/>, as time passing on a phone would.</summary>
    public IReadOnlyList<LocalNotification> DeliverDue(DateTime nowUtc) => _book.DeliverDue(nowUtc);
}
