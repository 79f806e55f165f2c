using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Sections;
using Bastionfray.Tests;
using Microsoft.Data.Sqlite;

namespace Bastionfray.App.Tests;

/// <summary>Runs the built game as a separate process, the way a player starts it.</summary>
internal static partial class AppProcess
{
    public const int SIGINT = 2, SIGTERM = 15;

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Bastionfray.dll");

#if DEBUG
    /// <summary>The debug builds' switch that starts (and with "win" wins) matches from the menu; empty in a release build.</summary>
    public const string ScriptedMatchVariable = Game.Screens.Menu.ScriptedMatchStart.Variable;
#else
    public const string ScriptedMatchVariable = "";
#endif

    /// <summary>The config home every game started here uses, one for the whole test run.</summary>
    public static string ConfigHome { get; } = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", "config-" + Guid.NewGuid().ToString("N"));

    static AppProcess() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try { if (Directory.Exists(ConfigHome)) Directory.Delete(ConfigHome, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    };

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    public static void SkipWithoutXvfb() =>
        Skip.If(FindOnPath("xvfb-run") is null,
            "xvfb-run is not installed, so the window cannot be opened on a virtual screen (install the xvfb package to run this).");

    /// <summary>A virtual screen of its own for a game started directly (so signals reach the game, not a wrapper).</summary>
    public sealed class VirtualScreen : IDisposable
    {
        readonly VirtualScreenServer _server;

        public VirtualScreen()
        {
            Skip.If(!VirtualScreenServer.IsInstalled, "Xvfb is not installed, so no virtual screen can be started (install the xvfb package to run this).");
            _server = VirtualScreenServer.Start(TimeSpan.FromSeconds(30));
        }

        public string Display => _server.Display;

        public void Dispose() => _server.Dispose();
    }

    /// <summary>The game's arguments run under a virtual screen, its number searched for from a random one far above
    /// the 99 that every other xvfb-run tries first.</summary>
    public static (string File, string[] Args) UnderXvfb(params string[] gameArgs) =>
        ("xvfb-run", ["-a", "-n", Random.Shared.Next(5000, 32000).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-s", "-screen 0 1280x1024x24", "dotnet", AppDll, .. gameArgs]);

    /// <summary>Runs a program to its end (killing it after <paramref name="timeout"/>); returns exit code and output.</summary>
    public static (int ExitCode, string Output) Run(string fileName, IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? env = null)
    {
        using var p = new Running(fileName, args, env);
        return (p.WaitForExit(timeout), p.Output);
    }

    public static (int ExitCode, string Output) RunGame(params string[] gameArgs) =>
        Run("dotnet", [AppDll, .. gameArgs], Ceiling);

    /// <summary>How long a test waits for what a game it started logs: only a hang reaches it.</summary>
    public static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Starts the game, waits until it has logged each of <paramref name="awaited"/> (what the run must
    /// have done), then quits it as a player does (SIGTERM); returns its exit code and output.
    /// </summary>
    public static (int ExitCode, string Output) PlayUntil(IEnumerable<string> gameArgs, IReadOnlyDictionary<string, string?>? env, params string[] awaited)
    {
        using var game = new Running("dotnet", [AppDll, .. gameArgs], env);
        foreach (string line in awaited) game.WaitFor(line);
        return (game.Quit(), game.Output);
    }

    /// <inheritdoc cref="PlayUntil(IEnumerable{string}, IReadOnlyDictionary{string, string?}?, string[])"/>
    public static (int ExitCode, string Output) PlayGameUntil(string[] gameArgs, params string[] awaited) => PlayUntil(gameArgs, null, awaited);

    /// <summary>The lines of <paramref name="log"/> that report a fault (an error, or an exception with its stack).</summary>
    public static string[] FaultLines(string log) =>
        [.. log.Split('\n').Where(l => l.Contains("[ERROR]", StringComparison.Ordinal) || l.Contains("[EXCEPTION]", StringComparison.Ordinal))];

    /// <summary>The player's total play time in seconds as stored in the save file of <paramref name="dataDir"/>.</summary>
    public static int SavedPlayTime(string dataDir)
    {
        string text = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(dataDir, "saveData.save")));
        Match m = PlayTime().Match(text);
        Assert.True(m.Success, "the save holds no play time");
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A section of the save file of <paramref name="dataDir"/>.</summary>
    public static T SavedSection<T>(string dataDir, string key) where T : BaseSave
    {
        FileBasedPrefsSaveFileModel save = SaveFileFormat.Deserialize(File.ReadAllBytes(Path.Combine(dataDir, FileBasedPrefs.SaveFileName)))!;
        return SaveSectionJson.Deserialize<T>(save.StringData.Single(i => i.Key == key).Value);
    }

    /// <summary>The matches played in the cloud save the embedded server of <paramref name="dataDir"/> holds, or null while it holds none.</summary>
    public static int? ServerPlayedMatches(string dataDir)
    {
        string database = Path.Combine(dataDir, "server", "server.db");
        if (!File.Exists(database)) return null;
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "SELECT data FROM synced_storage_objects WHERE key = 'playerSave'";
            if (command.ExecuteScalar() is not string data || JsonNode.Parse(data)?["fileBasedPrefsSaveFile"]?["StringData"] is not JsonArray items) return null;
            string? progress = items.FirstOrDefault(i => (string?)i?["Key"] == ProgressSave.SAVE_KEY)?["Value"]?.GetValue<string>();
            return progress is null ? null : JsonNode.Parse(progress)?["APM"]?.GetValue<int>();
        }
        catch (SqliteException) { return null; }
    }

    /// <summary>Makes the save of <paramref name="dataDir"/> (and its backup) a player's past every tutorial, with
    /// <paramref name="played"/> matches behind them and none running, and whatever else <paramref name="shape"/>
    /// makes of their progress.</summary>
    public static void MakeVeteran(string dataDir, int played, Action<ProgressSave>? shape = null)
    {
        string path = Path.Combine(dataDir, FileBasedPrefs.SaveFileName);
        FileBasedPrefsSaveFileModel model = SaveFileFormat.Deserialize(File.ReadAllBytes(path))!;
        foreach (FileBasedPrefsSaveFileModel.StringItem item in model.StringData)
        {
            if (item.Key == ProgressSave.SAVE_KEY)
            {
                ProgressSave progress = SaveSectionJson.Deserialize<ProgressSave>(item.Value);
                progress.PlayedMatches = played;
                progress.TrackingStatData!.CurrentTurnNumber = -1;
                shape?.Invoke(progress);
                item.Value = SaveSectionJson.Serialize(progress);
            }
            else if (item.Key == TutorialSave.SAVE_KEY)
            {
                TutorialSave tutorials = SaveSectionJson.Deserialize<TutorialSave>(item.Value);
                tutorials.CompletedTutorialList = [.. Enumerable.Range(TutorialID.INTRO, TutorialID.INTRO_SPELL + 1)];
                tutorials.SequenceID = 0;
                item.Value = SaveSectionJson.Serialize(tutorials);
            }
        }
        byte[] bytes = SaveFileFormat.Serialize(model);
        File.WriteAllBytes(path, bytes);
        File.WriteAllBytes(Path.Combine(dataDir, FileBasedPrefs.SaveFileNameBackup), bytes);
    }

    /// <summary>The folder where <see cref="KeepOnFailure"/> copies what a failed run left.</summary>
    public static string KeptFolder => Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", "kept");

    /// <summary>
    /// Runs <paramref name="body"/>; when it fails, calls <paramref name="collect"/> (to write what is
    /// only in memory, such as process output) and copies <paramref name="folder"/> to a kept folder,
    /// which the failure then names. A skip is no failure.
    /// </summary>
    public static void KeepOnFailure(string folder, string name, Action collect, Action body)
    {
        try { body(); }
        catch (Exception e) when (e is not SkipException)
        {
            string kept = Path.Combine(KeptFolder, name + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)
                + "-" + Guid.NewGuid().ToString("N")[..6]);
            try
            {
                collect();
                CopyFolder(folder, kept);
                File.WriteAllText(Path.Combine(kept, "failure.txt"), e.ToString());
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                kept += " (copy incomplete: " + copy.Message + ")";
            }
            throw new Xunit.Sdk.XunitException(e.Message + "\nWhat the run left is kept in " + kept, e);
        }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // The folder's lock is held by a game still quitting; it holds nothing to look at.
        foreach (string file in Directory.EnumerateFiles(from).Where(f => Path.GetFileName(f) != Engine.Hosting.DataFolderLock.FileName))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
        foreach (string dir in Directory.EnumerateDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    [GeneratedRegex("\"TAT\":(\\d+)")]
    private static partial Regex PlayTime();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SysKill(int pid, int signal);

    /// <summary>
    /// Whether this test run ignores <paramref name="signal"/>, as a shell does for SIGINT in a job it
    /// starts in the background. The game inherits the ignore, and the runtime rightly keeps it.
    /// </summary>
    public static bool IgnoresSignal(int signal)
    {
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    /// <summary>A started process whose output is collected as it comes.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process _process;
        readonly StringBuilder _output = new();

        public Running(string fileName, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
        {
            var psi = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args) psi.ArgumentList.Add(a);
            // The store's key goes to a config home of the test run's, never the user's.
            psi.Environment["XDG_CONFIG_HOME"] = ConfigHome;
            psi.Environment["BASTIONFRAY_SEED"] = TestSeed.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach ((string key, string? value) in env ?? new Dictionary<string, string?>())
            {
                if (value is null) psi.Environment.Remove(key);
                else psi.Environment[key] = value;
            }
            _process = new Process { StartInfo = psi };
            _process.OutputDataReceived += (_, e) => Append(e.Data);
            _process.ErrorDataReceived += (_, e) => Append(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        void Append(string? line)
        {
            if (line is null) return;
            lock (_output) _output.AppendLine(line);
        }

        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        public bool HasExited => _process.HasExited;

        /// <summary>Waits until <paramref name="condition"/> holds or the process ended; false on either of those or the timeout.</summary>
        public bool WaitUntil(Func<bool> condition, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                if (condition()) return true;
                if (_process.WaitForExit(20)) return condition();
            }
            return condition();
        }

        /// <summary>Waits until the process has logged <paramref name="line"/>; a failure names the line and shows the output.</summary>
        public void WaitFor(string line) =>
            Assert.True(WaitUntil(() => Output.Contains(line, StringComparison.Ordinal), Ceiling),
                $"the game {(HasExited ? "ended" : $"did not within {Ceiling.TotalSeconds} s")} without logging \"{line}\"\n{Output}");

        /// <summary>Lets the game run on for <paramref name="span"/>, less when it ends meanwhile: the moment of a kill, not a wait for an event.</summary>
        public void RunFor(TimeSpan span) => _process.WaitForExit(span);

        /// <summary>Quits the game as a player does (SIGTERM) and returns its exit code.</summary>
        public int Quit()
        {
            // A game that ended on its own meanwhile is past the signal.
            if (!HasExited && SysKill(_process.Id, SIGTERM) != 0) Assert.True(HasExited, "the quit signal could not be sent");
            return WaitForExit(TimeSpan.FromSeconds(60));
        }

        /// <summary>Ends the process at once, as a crash would: no quit, no save.</summary>
        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            if (!_process.WaitForExit(30_000)) throw new TimeoutException("The killed process did not end.");
        }

        public void Signal(int signal) => Assert.Equal(0, SysKill(_process.Id, signal));

        public int WaitForExit(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{_process.StartInfo.FileName} did not finish within {timeout.TotalSeconds} s.\n{Output}");
            }
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
