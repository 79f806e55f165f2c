using Bastionfray.Sdk.Consent;

namespace Bastionfray.Sdk.Core;

/// <summary>The consent screen of the SDK.</summary>
public interface IPrivacyModule
{
    void OpenPrivacySettings(Action? onSettingsClosed);
}

/// <summary>Crash reporting: level marks and exceptions the SDK caught.</summary>
public interface ICrashReportModule
{
    void LogLevelStart(string level) { }
    void LogLevelFinish(string level) { }
    void LogException(Exception exception) { }
}

/// <summary>The SDK's optional modules; a module that is not installed answers with a base that does nothing.</summary>
public sealed class DevozoVezarCore
{
    sealed class BasePrivacy : IPrivacyModule
    {
        public void OpenPrivacySettings(Action? onSettingsClosed) { }
    }

    sealed class BaseCrashReport : ICrashReportModule;

    static readonly BasePrivacy s_basePrivacy = new();
    static readonly BaseCrashReport s_baseCrashReport = new();

    /// <summary>The desktop's consent module is installed from the start.</summary>
    public IPrivacyModule? Privacy { get; set; } = new LocalConsent();
    public ICrashReportModule? CrashReport { get; set; }

    public IPrivacyModule GetPrivacy(bool logWarning) => Privacy ?? Missing(s_basePrivacy, nameof(IPrivacyModule), logWarning);

    public ICrashReportModule GetCrashReport(bool logWarning) => CrashReport ?? Missing(s_baseCrashReport, nameof(ICrashReportModule), logWarning);

    static T Missing<T>(T fallback, string module, bool logWarning)
    {
        if (logWarning) SdkLog.Main.WarnTag(nameof(DevozoVezarCore), module + " module is not available/implemented.");
        return fallback;
    }
}
