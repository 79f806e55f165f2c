namespace Bastionfray.Backend.Core.Logging;

/// <summary>
/// How a failure around a local file is logged. A disk that refuses (no room left, read-only, no right
/// to the file) is the device's state, not a fault of the code: one error line with the reason. Anything
/// else is logged as the exception it is.
/// </summary>
public static class FileFailureLogging
{
    /// <summary>The file system refused the operation.</summary>
    public static bool IsRefusal(Exception e) => e is IOException or UnauthorizedAccessException;

    public static void FileFailure(this ILogCategory log, Exception e, string message)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(e);
        if (IsRefusal(e)) log.Error(message + ": " + e.Message);
        else log.Exception(e, message);
    }
}
