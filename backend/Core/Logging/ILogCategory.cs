/*
 * Contract of a log channel with four levels and exceptions, each offered plain, with a tag, with
 * format arguments, or with both. LogCategory implements it by putting the tag in front of the
 * message and handing over to the untagged form.
 */
namespace Bastionfray.Backend.Core.Logging;

/// <summary>A named log channel of a package. Error and exception lines are always written; the
/// others pass the verbosity and runtime-log gates first.</summary>
public interface ILogCategory
{
    string Name { get; }
    LogChannelType ChannelType { get; }
    LogVerbosity Verbosity { get; }

    void Debug(string message);
    void DebugTag(string tag, string message);
    /// <summary>
    /// Here message is a template filled from args, whereas Debug takes finished text.
    /// </summary>
    void DebugFormat(string message, params object?[] args);
    void DebugTagFormat(string tag, string message, params object?[] args);
    void Info(string message);
    void InfoTag(string tag, string message);
    void InfoFormat(string message, params object?[] args);
    void InfoTagFormat(string tag, string message, params object?[] args);
    void Warn(string message);
    void WarnTag(string tag, string message);
    void WarnFormat(string message, params object?[] args);
    void WarnTagFormat(string tag, string message, params object?[] args);
    void Error(string message);
    void ErrorTag(string tag, string message);
    void ErrorFormat(string message, params object?[] args);
    void ErrorTagFormat(string tag, string message, params object?[] args);
    void Exception(Exception exception);
    /// <summary>
    /// Takes text alone; LogCategory wraps it in a new exception, which has no stack trace because
    /// it was never thrown.
    /// </summary>
    void Exception(string message);
    void ExceptionFormat(string message, params object?[] args);
    void Exception(Exception exception, string message);
    void ExceptionTag(Exception exception, string tag, string message);
    void ExceptionFormat(Exception exception, string message, params object?[] args);
    void ExceptionTagFormat(Exception exception, string tag, string message, params object?[] args);
    /// <summary>
    /// The args are constructor arguments for TException, not format arguments, so their types and
    /// order must match one of its constructors.
    /// </summary>
    void ThrowOrLog<TException>(params object?[] args) where TException : Exception;
}
