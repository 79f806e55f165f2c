namespace Bastionfray.Backend.Core.Logging;

/// <summary>A verbosity lets through its own level and every higher one.</summary>
public enum LogVerbosity
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}
