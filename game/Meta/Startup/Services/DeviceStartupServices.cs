namespace Bastionfray.Game.Meta.Startup.Services;

public interface ILocalNotifications
{
    void ClearNotifications();
    void Init();

    /// <summary>Registers the reminder channel, asking the player for the permission first where the system wants that.</summary>
    void RequestPermission();
}

/// <summary>What the construction reminder needs of the castle construction timers.</summary>
public interface IConstructionTimers
{
    /// <summary>The end instants (corrected-clock ticks) of the running castle builds and upgrades,
    /// in record order; null when there are no castle records.</summary>
    IReadOnlyList<long>? GetRunningConstructionEndTicks();
}

public interface IHaptics
{
    void InitializeFeedbackManager();
}
