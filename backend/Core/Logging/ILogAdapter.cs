namespace Bastionfray.Backend.Core.Logging;

/// <summary>Where a category's formatted lines go. Lines reach an adapter only when its filter is
/// contained in the category's channel type.</summary>
public interface ILogAdapter
{
    LogChannelType ChannelFilter { get; }

    void Debug(ILogCategory category, string message);
    void DebugFormat(ILogCategory category, string message, params object?[] args);
    void Info(ILogCategory category, string message);
    void InfoFormat(ILogCategory category, string message, params object?[] args);
    void Warn(ILogCategory category, string message);
    void WarnFormat(ILogCategory category, string message, params object?[] args);
    void Error(ILogCategory category, string message);
    void ErrorFormat(ILogCategory category, string message, params object?[] args);
    void Exception(ILogCategory category, Exception exception);
    void Exception(ILogCategory category, Exception exception, string message);
    void ExceptionFormat(ILogCategory category, Exception exception, string message, params object?[] args);
}
