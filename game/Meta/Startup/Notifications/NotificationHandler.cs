using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup.Clock;

namespace Bastionfray.Game.Meta.Startup.Notifications;

/// <summary>
/// The local reminders: when the app goes to the background it schedules "come back" after one and
/// two days, the next morning and the end of the next castle construction; when it comes back, and
/// at start-up, it cancels them all. Texts come from the localisation, times from the corrected clock.
/// </summary>
public sealed class NotificationHandler : Singleton<NotificationHandler>, ILocalNotifications, IApplicationPauses
{
    [Needs] readonly ServiceRef<IConstructionTimers> _constructionTimers = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;

    public enum NotificationType
    {
        Debug = 0,
        ComebackMid = 1,
        ComebackLong = 2,
        NextDayMorning = 3,
        BuildingComplete = 4,
    }

    public const string DEFAULT_CHANNEL = "Reminders";
    public const string DEFAULT_CHANNEL_Name = "Updates & Reminders";
    public const int BuildingCompleteNotificationId = 73001;
    public const string DEBUG_CHANNEL = "DEBUG";
    public const string ComebackLongLoca = "ComeBackLong";
    public const string HeartFullLoca = "HeartFull";
    public const string BuildingCompleteFullLoca = "BuildingComplete";
    const string SmallIcon = "smallicon_01";
    const string LargeIcon = "largeicon_01";

    /// <summary>Constructions ending sooner than this are not announced.</summary>
    public float buildingCompleteMinimumRemainingMinutes = 30f;

    /// <summary>Called with the pause flag on every pause and resume.</summary>
    [NoClone] public Action<bool>? pauseAction;

    event Action<bool>? IApplicationPauses.Paused
    {
        add => pauseAction += value;
        remove => pauseAction -= value;
    }

    bool _isInit;

    static INotificationService Service => Devices.Notifications;

    public bool IsInit => _isInit;

    public static readonly NotificationChannel Channel = new(DEFAULT_CHANNEL, DEFAULT_CHANNEL_Name, DEFAULT_CHANNEL_Name, NotificationImportance.High)
    {
        ShowOnLockScreen = true,
        ShowBadge = false,
        EnableLights = false,
        EnableVibration = false,
        BypassDoNotDisturb = false,
        Group = null,
    };

    protected override void OnAwake() => World.Services.Set<ILocalNotifications>(this);

    protected override void OnDestroy()
    {
        World.Services.Remove<ILocalNotifications>(this);
        base.OnDestroy();
    }

    public void Init()
    {
        _isInit = true;
        StartInAppByPush();
        clearNotifications();
    }

    void ILocalNotifications.ClearNotifications() => clearNotifications();

    public void clearNotifications() => Service.CancelAll();

    /// <summary>Whether the app was opened from one of its notifications (logged when it was).</summary>
    public bool StartInAppByPush()
    {
        if (Service.OpenedFrom is not { } opened) return false;
        Log.Info("App wurde durch Benachrichtigung geoeffnet. ID " + GetNotificationTypeByTitle(opened.Title) + " msg " + opened.Title);
        return true;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!_isInit || _gameDataManager.Value is { SetPauseFunctionDisable: true }) return;
        Log.Info("Notification pause:" + pause);
        pauseAction?.Invoke(pause);
        if (pause)
        {
            FetchNotificationEvents();
        }
        else
        {
            StartInAppByPush();
            clearNotifications();
        }
    }

    /// <summary>Schedules the four reminders of a player who just left.</summary>
    public void FetchNotificationEvents()
    {
        triggerNotification(NotificationType.ComebackMid, 24, 0, 0, 0);
        triggerNotification(NotificationType.ComebackLong, 48, 0, 0, 0);
        triggerNotification(NotificationType.NextDayMorning, 0, MinutesToNextMorning(), 0, 0);
        ScheduleBuildingCompleteNotification();
    }

    /// <summary>Minutes to the coming 08:00 of the corrected local time (five hours after the daily reset).</summary>
    public int MinutesToNextMorning()
    {
        DateTime morning = UnbiasedTime.GetLocalResetTime(_gameDataManager.Value?.unbiasedTime, false).AddHours(5);
        int minutes = (int)(morning - UnbiasedTime.GetNetworkTime(_gameDataManager.Value?.unbiasedTime, true)).TotalMinutes;
        if (minutes >= 1441) minutes -= 1440;
        return minutes;
    }

    /// <summary>Replaces the construction reminder by one for the earliest construction that ends late enough.</summary>
    public void ScheduleBuildingCompleteNotification()
    {
        Service.Cancel(BuildingCompleteNotificationId);
        if (_constructionTimers.Value?.GetRunningConstructionEndTicks() is not { } ends) return;

        long now = UnbiasedTime.GetNetworkTime(_gameDataManager.Value?.unbiasedTime, false).Ticks;
        double threshold = Math.Max(0f, buildingCompleteMinimumRemainingMinutes) * 60.0;
        double? earliest = null;
        foreach (long end in ends)
        {
            double remaining = (end - now) / (double)TimeSpan.TicksPerSecond;
            if (remaining > threshold && (earliest is null || remaining < earliest)) earliest = remaining;
        }
        if (earliest is { } seconds)
            triggerNotification(NotificationType.BuildingComplete, 0, 0, (int)Math.Min(Math.Ceiling(seconds), int.MaxValue), 0);
    }

    public void triggerNotification(NotificationType notificationType, int hours, int minutes, int seconds, int repeatedHours)
    {
        string[] text = getNotificationText(notificationType);
        int? id = notificationType == NotificationType.BuildingComplete ? BuildingCompleteNotificationId : null;
        TriggerNotification_Android(DEFAULT_CHANNEL, text[0], text[1], hours, minutes, seconds, repeatedHours, id);
    }

    public void sheduleNotification(NotificationType notificationType, int hours, int minutes, int seconds, int repeatedHours) =>
        triggerNotification(notificationType, hours, minutes, seconds, repeatedHours);

    public void TriggerNotification_Android(string channel, string titleText, string bodyText, int hours, int minutes, int seconds, int repeatedHours, int? notificationId = null)
    {
        // The corrected clock is local time; the service wants the instant in UTC.
        DateTime correctedUtc = DeviceClock.UtcNow + (UnbiasedTime.GetNetworkTime(_gameDataManager.Value?.unbiasedTime, false) - DeviceClock.Now);
        DateTime fire = correctedUtc.AddHours(hours).AddMinutes(minutes).AddSeconds(seconds);
        Service.Schedule(new LocalNotification
        {
            Id = notificationId ?? 0,
            ChannelId = channel,
            Title = titleText,
            Body = bodyText,
            FireTimeUtc = fire,
            RepeatInterval = repeatedHours != 0 ? TimeSpan.FromHours(repeatedHours) : null,
            SmallIcon = SmallIcon,
            LargeIcon = LargeIcon,
        });
    }

    public static string[] getNotificationText(NotificationType notificationType) =>
        [GetLocaHeader(notificationType), GetLocaText(notificationType)];

    public static string GetLocaHeader(NotificationType notificationType) => notificationType switch
    {
        NotificationType.ComebackMid => LocaHelper.GetPhrase("NotificationComebackMidTitle"),
        NotificationType.ComebackLong => LocaHelper.GetPhrase("NotificationComebackLongTitle"),
        NotificationType.NextDayMorning => LocaHelper.GetPhrase("NotificationNextDayTitle"),
        NotificationType.BuildingComplete => LocaHelper.GetPhrase("NotificationBuildingCompleteTitle"),
        _ => "",
    };

    public static string GetLocaText(NotificationType notificationType) => notificationType switch
    {
        NotificationType.ComebackMid => LocaHelper.GetPhrase("NotificationComebackMidBody"),
        NotificationType.ComebackLong => LocaHelper.GetPhrase("NotificationComebackLongBody"),
        NotificationType.NextDayMorning => LocaHelper.GetPhrase("NotificationNextDayBody"),
        NotificationType.BuildingComplete => LocaHelper.GetPhrase("NotificationBuildingCompleteBody"),
        _ => "",
    };

    public static NotificationType GetNotificationTypeByTitle(string title) => title switch
    {
        "New day New Chances" => NotificationType.ComebackLong,
        "Your hearts are full give it a try" => NotificationType.NextDayMorning,
        _ => NotificationType.Debug,
    };

    public static string getNotificationChannelLoca(NotificationType notificationType) => notificationType switch
    {
        NotificationType.Debug => "Debug",
        NotificationType.ComebackLong => ComebackLongLoca,
        NotificationType.NextDayMorning => HeartFullLoca,
        NotificationType.BuildingComplete => BuildingCompleteFullLoca,
        _ => "noChannel",
    };

    /// <summary>Registers the reminder channel, asking for the permission first where the system wants that.</summary>
    public void RequestPermission()
    {
        INotificationService service = Service;
        if (!service.NeedsPermissionPrompt || service.Permission == NotificationPermission.Granted)
        {
            RegisterNotification(null);
            return;
        }
        service.RequestPermission(granted =>
        {
            if (granted) RegisterNotification("android.permission.POST_NOTIFICATIONS");
        });
    }

    public void RegisterNotification(string? permission) => Service.RegisterChannel(Channel);
}
