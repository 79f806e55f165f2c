using System.Globalization;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Storage;

public enum LogLevel { Debug, Info, Warning, Error, Exception }

/// <summary>
/// The engine's log: every line goes to standard output, and to the file and listeners of the world
/// it is written for (see <see cref="World.Ambient"/>): "Player.log" in the run's data folder once
/// one is attached, and any listener (tests listen to check what was reported). Debug lines, the
/// routine ones, reach the listeners always and the output and the file only when the world asks for them.
/// The file takes each line whole or not at all: while the disk refuses lines (full, say) they are on
/// the terminal only, and the file says how many it lacks once it takes one again.
/// </summary>
public static class Log
{
    static LogSinks S => World.Ambient.LogSinks;

    /// <summary>When false nothing is echoed to the process's standard output (quiet test runs).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Whether the debug lines of the calling world reach the output and the file.</summary>
    public static bool WritesDebug
    {
        get => S.WritesDebug;
        set => S.WritesDebug = value;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Exception, context is null ? exception.ToString() : context + ": " + exception);

    public static void AddListener(Action<LogLevel, string> listener)
    {
        LogSinks s = S;
        lock (s.Gate) s.Listeners += listener;
    }

    public static void RemoveListener(Action<LogLevel, string> listener)
    {
        LogSinks s = S;
        lock (s.Gate) s.Listeners -= listener;
    }

    /// <summary>Starts (or moves) the file copy of the log; the previous file is closed. A name that
    /// is taken by something other than a regular file (a folder, a link, a pipe, a device), or a file
    /// that cannot be opened, leaves the log on standard output only, with a warning saying why.</summary>
    public static void AttachFile(string path)
    {
        string? problem = null;
        LogSinks s = S;
        lock (s.Gate)
        {
            s.File?.Dispose();
            s.File = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                FileKind kind = RegularFile.KindOf(path);
                if (kind is not (FileKind.Missing or FileKind.Regular))
                    problem = $"{Path.GetFileName(path)} is {RegularFile.Describe(kind)}, not a file";
                else s.File = LogFile.Create(path);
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
        LogSinks s = S;
        lock (s.Gate)
        {
            s.File?.Dispose();
            s.File = null;
        }
    }

    public static void Write(LogLevel level, string message) => Write(S, level, message);

    /// <summary>Writes for <paramref name="world"/>, from a thread that does not run for it (a signal handler).</summary>
    internal static void Write(World world, LogLevel level, string message) => Write(world.LogSinks, level, message);

    static void Write(LogSinks s, LogLevel level, string message)
    {
        Action<LogLevel, string>? listeners;
        lock (s.Gate)
        {
            if (level != LogLevel.Debug || s.WritesDebug) WriteLine(s, level, message);
            listeners = s.Listeners;
        }
        if (listeners is null) return;
        foreach (Action<LogLevel, string> listener in listeners.GetInvocationList().Cast<Action<LogLevel, string>>())
        {
            try { listener(level, message); }
            catch (Exception e) { Console.Error.WriteLine("log listener failed: " + e.Message); }
        }
    }

    static void WriteLine(LogSinks s, LogLevel level, string message)
    {
        string line = Format(level, message);
        if (EchoToConsole)
        {
            if (level is LogLevel.Debug or LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
        if (s.File is not { } file) return;
        // The file says where its lines stopped before it takes the next one.
        if (file.Missing > 0 && file.TryAppend(Format(LogLevel.Warning, $"Lines missing here: {file.Missing}; Player.log could not be written ({file.Why}), and they went to the terminal.")))
            file.Resumed();
        if (file.Missing == 0 && file.TryAppend(line)) return;
        if (file.Missing == 0)
            Console.Error.WriteLine(Format(LogLevel.Warning, $"Player.log could not be written ({file.Why}); its lines go to the terminal until it can be written again."));
        file.CountMissing();
        if (!EchoToConsole) Console.Error.WriteLine(line);
    }

    static string Format(LogLevel level, string message)
    {
        string tag = level switch
        {
            LogLevel.Debug => "DEBUG",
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
