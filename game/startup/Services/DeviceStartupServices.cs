namespace Bastionfray.Game;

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

public interface IHaptics
{
    void InitializeFeedbackManager();
}
