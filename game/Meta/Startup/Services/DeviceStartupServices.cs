namespace Bastionfray.Game.Meta.Startup.Services;

/// <summary>The language lookup as the save sections use it.</summary>
public interface ILocalization
{
    /// <summary>The device's language when it is one of the selectable ones, else <paramref name="fallback"/>.</summary>
    GameDataManager.OptionsSettings.LanguageOption GetDeviceLanguageOption(GameDataManager.OptionsSettings.LanguageOption fallback);
    void ApplyLanguage(GameDataManager.OptionsSettings.LanguageOption language);
}

public interface ILocalNotifications
{
    void ClearNotifications();
    void Init();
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
