using System.Globalization;
using System.Text;

namespace Bastionfray.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>
/// The engine's log: every line goes to standard output, to "Player.log" in the data folder once
/// one is attached, and to any listener (tests listen to check what was reported).
/// </summary>
public static class Log
{
    static readonly object s_Gate = new();
    static StreamWriter? s_File;
    static event Action<LogLevel, string>? s_Listeners;

    /// <summary>When false nothing is echoed to standard output (quiet test runs).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Exception, context is null ? exception.ToString() : context + ": " + exception);

    public static void AddListener(Action<LogLevel, string> listener) { lock (s_Gate) s_Listeners += listener; }
    public static void RemoveListener(Action<LogLevel, string> listener) { lock (s_Gate) s_Listeners -= listener; }

    /// <summary>Starts (or moves) the file copy of the log; the previous file is closed. A name that
    /// is taken by something other than a regular file (a folder, a link, a pipe, a device), or a file
    /// that cannot be opened, leaves the log on standard output only, with a warning saying why.</summary>
    public static void AttachFile(string path)
    {
        string? problem = null;
        lock (s_Gate)
        {
            s_File?.Dispose();
            s_File = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                FileKind kind = RegularFile.KindOf(path);
                if (kind is not (FileKind.Missing or FileKind.Regular))
                    problem = $"{Path.GetFileName(path)} is {RegularFile.Describe(kind)}, not a file";
                else
                {
                    var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
                    s_File = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"{Path.GetFileName(path)} could not be opened ({e.Message})";
            }
        }
        if (problem is not null) Warning(problem + "; the log goes to standard output only.");
    }

    public static void DetachFile()
    {
        lock (s_Gate)
        {
            s_File?.Dispose();
            s_File = null;
        }
    }

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>? listeners;
        lock (s_Gate)
        {
            string line = Format(level, message);
            if (EchoToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            try { s_File?.WriteLine(line); }
            catch (IOException e)
            {
                // A full disk: the rest of the run logs to standard output only.
                try { s_File?.Dispose(); } catch (IOException) { }
                s_File = null;
                Console.Error.WriteLine(Format(LogLevel.Warning, $"Player.log could not be written ({e.Message}); the log goes to standard output only."));
            }
            listeners = s_Listeners;
        }
        if (listeners is null) return;
        foreach (Action<LogLevel, string> listener in listeners.GetInvocationList().Cast<Action<LogLevel, string>>())
        {
            try { listener(level, message); }
            catch (Exception e) { Console.Error.WriteLine("log listener failed: " + e.Message); }
        }
    }

    static string Format(LogLevel level, string message)
    {
        string tag = level switch
        {
            LogLevel.Info => "INFO",
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            _ => "EXCEPTION",
        };
#pragma warning disable RS0030 // log lines carry the wall clock
        return string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}");
#pragma warning restore RS0030
    }
}
