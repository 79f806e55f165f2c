/*
 * Keeps a desktop's notification channels and reminders in one NotificationBook, read from JSON at
 * construction and written back whole after each change. No timer runs here: due reminders are
 * noticed only when DeliverDue is called, by the constructor, Schedule, CancelAll and the
 * Scheduled and Delivered getters. Reading either list can therefore write log lines and the file.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Devices;

/// <summary>
/// Local notifications on a desktop, where nothing pops up: the permission is granted, every
/// change is logged and written to "notifications.json" in the data folder, and a reminder whose
/// time has passed (also while the game was closed) counts as shown.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    public const string FileName = "notifications.json";
    /// <summary>
    /// 4 × 1,048,576 = 4,194,304 bytes, the limit Load passes to its read.
    /// </summary>
    const long MaxBytes = 4 << 20;

    /// <summary>
    /// Load and Save share these options so that enum values written as names are read back as
    /// names; renaming an enum member makes files holding the old name fail to parse.
    /// </summary>
    static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    readonly string _path;
    readonly NotificationBook _book;
    /// <summary>
    /// False only when an existing file's text could not be read; Save then does nothing, so the
    /// empty book of this run does not replace what the file holds.
    /// </summary>
    readonly bool _writable;

    public DesktopNotifications(string dataFolder)
    {
        _path = Path.Combine(dataFolder, FileName);
        _book = Load(_path, out _writable);
        // Comes after Load because it needs the book and, through Save, _writable.
        DeliverDue();
    }

    public NotificationPermission Permission => NotificationPermission.Granted;
    public bool NeedsPermissionPrompt => false;

    public void RequestPermission(Action<bool> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        // The answer goes through MainThread.Run, so callers should not count on it having arrived
        // when this returns.
        MainThread.Run(() => answered(true));
    }

    public IReadOnlyList<NotificationChannel> Channels => _book.Channels.ToArray();

    public void RegisterChannel(NotificationChannel channel)
    {
        _book.AddChannel(channel);
        Log.Info($"Notification channel '{channel.Id}' registered ({channel.Name}, importance {channel.Importance}).");
        Save();
    }

    public int Schedule(LocalNotification notification)
    {
        DeliverDue();
        LocalNotification n = _book.Add(notification);
        // A 90-minute interval reads ", every 1.5 h"; without an interval nothing is added.
        string repeat = n.RepeatInterval is { } r ? string.Create(CultureInfo.InvariantCulture, $", every {r.TotalHours:0.##} h") : "";
        // An unregistered channel is only noted in the log; the reminder stays in the book.
        string channel = _book.Channels.Any(c => c.Id == n.ChannelId) ? "" : " (channel not registered)";
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Notification {n.Id} scheduled on '{n.ChannelId}'{channel} for {n.FireTimeUtc:yyyy-MM-ddTHH:mm:ssZ}{repeat}: {n.Title}"));
        Save();
        return n.Id;
    }

    public void Cancel(int id)
    {
        if (!_book.Remove(id)) return;
        Log.Info($"Notification {id} cancelled.");
        Save();
    }

    public void CancelAll()
    {
        // Settles due reminders first, so one that has just come due is counted as shown, not
        // scheduled.
        DeliverDue();
        int scheduled = _book.Scheduled.Count, shown = _book.Delivered.Count;
        if (scheduled + shown == 0) return;
        _book.Scheduled.Clear();
        _book.Delivered.Clear();
        Log.Info($"Notifications cancelled ({scheduled} scheduled, {shown} shown).");
        Save();
    }

    public IReadOnlyList<LocalNotification> Scheduled
    {
        get
        {
            DeliverDue();
            return _book.Scheduled.ToArray();
        }
    }

    public IReadOnlyList<LocalNotification> Delivered
    {
        get
        {
            DeliverDue();
            return _book.Delivered.ToArray();
        }
    }

    /// <summary>A desktop is never opened from a notification.</summary>
    public LocalNotification? OpenedFrom => null;

    void DeliverDue()
    {
        List<LocalNotification> shown = _book.DeliverDue(DeviceClock.UtcNow);
        // Leaving here keeps repeated reads of the lists from rewriting the file when nothing came
        // due.
        if (shown.Count == 0) return;
        foreach (LocalNotification n in shown) Log.Info($"Notification {n.Id} is due and counts as shown: {n.Title}");
        Save();
    }

    static NotificationBook Load(string path, out bool writable)
    {
        writable = true;
        FileKind kind = RegularFile.KindOf(path);
        if (kind == FileKind.Missing) return new NotificationBook();
        if (kind != FileKind.Regular)
        {
            Log.Warning($"{FileName} is {RegularFile.Describe(kind)}, not a file; starting with no notifications.");
            return new NotificationBook();
        }
        string text;
        try
        {
            text = AtomicFile.ReadAllText(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept as it is: what it holds comes back once it can be read again.
            writable = false;
            Log.Warning($"{FileName} could not be read ({e.Message}); starting with no notifications, kept for this run only.");
            return new NotificationBook();
        }
        try
        {
            NotificationBook book = JsonSerializer.Deserialize<NotificationBook>(text, s_json) ?? new NotificationBook();
            // Bad entries are dropped one by one, so a single null or malformed channel id does
            // not cost the whole book; the next Save leaves them out of the file.
            book.Channels.RemoveAll(c => c is null || !PlainId.IsPlain(c.Id));
            book.Scheduled.RemoveAll(n => n is null || !PlainId.IsPlain(n.ChannelId));
            book.Delivered.RemoveAll(n => n is null || !PlainId.IsPlain(n.ChannelId));
            return book;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            // Unlike a failed read, this leaves writable true, so the next Save replaces the
            // unparsable text.
            Log.Warning($"{FileName} could not be read ({e.Message}); starting with no notifications.");
            return new NotificationBook();
        }
    }

    void Save()
    {
        if (!_writable) return;
        try { AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_book, s_json), mode: AtomicFile.OwnerOnly); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged: the book keeps the change in memory, and the next
            // Save that succeeds includes it.
            Log.Warning($"{FileName} could not be written: {e.Message}");
        }
    }
}
