/*
 * Gives tests a private PostgreSQL server driven through its own command-line tools. Start finds
 * the binaries, decides which user to run as, creates the cluster in a temporary folder and tries
 * to bring the server up; every expected failure becomes an instance that carries a reason instead
 * of an exception. Callers check IsAvailable, then call CreateDatabase for a separate database and
 * connection string, and Dispose to stop the server and delete the folder. All tools go through
 * Run, which returns an exit code and the collected output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bastionfray.Tests.Postgres;

/// <summary>
/// A throwaway PostgreSQL cluster of its own: initdb into a temporary folder, started on a free
/// loopback port with its socket in that folder, stopped and deleted on dispose. Where the
/// binaries are missing or cannot run, <see cref="UnavailableReason"/> says why and nothing runs.
/// Run as root, the server runs as the "postgres" user, since PostgreSQL refuses root.
/// </summary>
public sealed class LocalPostgres : IDisposable
{
    /// <summary>
    /// Longer than the 30 and 20 seconds pg_ctl is told to wait, so pg_ctl can report its own
    /// timeout before Run kills it.
    /// </summary>
    private static readonly TimeSpan s_toolLimit = TimeSpan.FromSeconds(60);
    private const string Superuser = "postgres";

    private readonly string? _bin;
    private readonly string? _folder;
    private readonly string? _runAs;
    private int _databases;
    /// <summary>
    /// Set only after pg_ctl reported a successful start, and cleared by Dispose before it stops
    /// the server.
    /// </summary>
    private bool _running;

    /// <summary>
    /// Leaves the folder null, which makes Dispose do nothing; Fail has already deleted any folder
    /// that was made.
    /// </summary>
    private LocalPostgres(string reason) => UnavailableReason = reason;

    private LocalPostgres(string bin, string folder, string? runAs, int port)
    {
        _bin = bin;
        _folder = folder;
        _runAs = runAs;
        Port = port;
    }

    /// <summary>Why no cluster runs, or null when one does.</summary>
    public string? UnavailableReason { get; }

    public bool IsAvailable => UnavailableReason is null;

    /// <summary>
    /// Stays 0 on an unavailable instance, where the connection strings are still built but lead
    /// nowhere, so check IsAvailable first.
    /// </summary>
    public int Port { get; }

    /// <summary>Connection string of the cluster's default database.</summary>
    public string ConnectionString => ConnectionStringFor("postgres");

    /// <summary>
    /// No password is needed because initdb is run with trust authentication.
    /// </summary>
    public string ConnectionStringFor(string database) => string.Create(CultureInfo.InvariantCulture,
        $"Host=127.0.0.1;Port={Port};Username={Superuser};Database={database};Timeout=15;Command Timeout=30");

    /// <summary>Starts a cluster, or returns one whose <see cref="UnavailableReason"/> says why it could not.</summary>
    public static LocalPostgres Start()
    {
        string? bin = FindBinaries();
        if (bin is null)
            return new LocalPostgres("PostgreSQL is not installed (no initdb on PATH or under /usr/lib/postgresql/*/bin)");

        string? runAs = null;
        if (Environment.UserName == "root")
        {
            if (!File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser") && !File.Exists("/usr/bin/runuser"))
                return new LocalPostgres("running as root and runuser is missing: PostgreSQL refuses to run as root");
            // The id tool exits with a non-zero code for an unknown user, and Run gives -1 if id
            // itself cannot start; both end here.
            if (Run("id", ["-u", Superuser], null, out _) != 0)
                return new LocalPostgres("running as root and there is no 'postgres' user: PostgreSQL refuses to run as root");
            runAs = Superuser;
        }

        string folder = Directory.CreateTempSubdirectory("bastionfray-pg-").FullName;
        try
        {
            // The temporary folder is private to the user who made it, here root, so it must
            // change owner before initdb runs as the other user.
            if (runAs is not null && Run("chown", ["-R", runAs, folder], null, out string chownOut) != 0)
                return Fail(folder, "could not hand the cluster folder to the postgres user: " + chownOut);

            string data = Path.Combine(folder, "data");
            // The data directory is a subfolder because initdb wants an empty or new one, while
            // the server's log and socket go in the folder around it.
            if (Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", Superuser, "--auth=trust", "-E", "UTF8", "--no-sync", "--no-instructions"], runAs, out string initOut) != 0)
                return Fail(folder, "initdb failed: " + LastLine(initOut));

            // The port is free when asked; another process may take it before the server binds, so try a few.
            string lastError = "";
            for (int attempt = 0; attempt < 3; attempt++)
            {
                int port = FreePort();
                // The three settings turned off give up crash durability for speed, which costs
                // nothing here since the cluster is deleted after use.
                string options = string.Create(CultureInfo.InvariantCulture,
                    $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400");
                // With -w the call returns once the server accepts connections or 30 seconds have
                // passed, so exit code 0 means it can be used at once.
                int code = Run(Path.Combine(bin, "pg_ctl"),
                    ["-D", data, "-l", Path.Combine(folder, "server.log"), "-o", options, "-w", "-t", "30", "start"], runAs, out string startOut);
                if (code == 0)
                    return new LocalPostgres(bin, folder, runAs, port) { _running = true };
                // Overwritten by each attempt, so the final reason describes the last one:
                // pg_ctl's last line followed by the server log's.
                lastError = LastLine(startOut) + " " + LastLine(ReadLog(folder));
            }
            return Fail(folder, "PostgreSQL did not start: " + lastError.Trim());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return Fail(folder, "PostgreSQL could not be started: " + e.Message);
        }
    }

    /// <summary>Creates an empty database of a fresh name and returns its connection string.</summary>
    public string CreateDatabase(string prefix = "db")
    {
        if (!IsAvailable) throw new InvalidOperationException("no PostgreSQL runs: " + UnavailableReason);
        // The counter is shared by all prefixes and raised atomically, so parallel callers get
        // distinct names: "db_1", then perhaps "shop_2".
        string name = string.Create(CultureInfo.InvariantCulture, $"{prefix}_{Interlocked.Increment(ref _databases)}");
        string port = Port.ToString(CultureInfo.InvariantCulture);
        if (Run(Path.Combine(_bin!, "createdb"), ["-h", "127.0.0.1", "-p", port, "-U", Superuser, name], _runAs, out string output) != 0)
            throw new InvalidOperationException("createdb failed: " + LastLine(output));
        return ConnectionStringFor(name);
    }

    public void Dispose()
    {
        if (_folder is null) return;
        if (_running)
        {
            // Cleared first so that a second Dispose does not try to stop the server again;
            // deleting a folder that is already gone is ignored.
            _running = false;
            // Immediate mode skips the clean shutdown, as the data is about to be deleted. The
            // server has to stop before its folder goes, and a failed stop is ignored.
            Run(Path.Combine(_bin!, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "-t", "20", "stop"], _runAs, out _);
        }
        DeleteFolder(_folder);
    }

    private static LocalPostgres Fail(string folder, string reason)
    {
        DeleteFolder(folder);
        return new LocalPostgres(reason);
    }

    private static string? FindBinaries()
    {
        // PATH wins over the Debian folders, but an entry counts only if pg_ctl lies beside the
        // real initdb; otherwise the search goes on.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string initdb = Path.Combine(dir, "initdb");
            if (File.Exists(initdb))
            {
                // Debian links initdb into PATH; the server binaries sit beside its target.
                string real = new FileInfo(initdb).ResolveLinkTarget(true)?.FullName ?? initdb;
                string? realDir = Path.GetDirectoryName(real);
                if (realDir is not null && File.Exists(Path.Combine(realDir, "pg_ctl"))) return realDir;
            }
        }
        const string debian = "/usr/lib/postgresql";
        if (!Directory.Exists(debian)) return null;
        // Folder names are compared as numbers, so 16 ranks above 9, which text order would
        // reverse. A name that is not a whole number, such as 9.6, ranks as 0 and is used only if
        // nothing better exists.
        return Directory.GetDirectories(debian)
            .Select(d => (dir: Path.Combine(d, "bin"), version: int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0))
            .Where(d => File.Exists(Path.Combine(d.dir, "initdb")) && File.Exists(Path.Combine(d.dir, "pg_ctl")))
            .OrderByDescending(d => d.version)
            .Select(d => d.dir)
            .FirstOrDefault();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is closed on return, which frees
        // the port for the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Runs a tool to its end, at most <see cref="s_toolLimit"/>; stdout and stderr together in <paramref name="output"/>.</summary>
    private static int Run(string tool, string[] arguments, string? runAs, out string output)
    {
        var start = new ProcessStartInfo
        {
            FileName = runAs is null ? tool : "runuser",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (runAs is not null)
        {
            // The double dash ends runuser's own options, so that arguments such as -D reach the
            // tool.
            foreach (string a in new[] { "-u", runAs, "--", tool }) start.ArgumentList.Add(a);
        }
        foreach (string a in arguments) start.ArgumentList.Add(a);
        // Tools run as another user start in a folder they may not read.
        start.WorkingDirectory = Path.GetTempPath();

        var text = new StringBuilder();
        using var process = new Process { StartInfo = start };
        // The two streams raise their events on other threads, hence the lock around the shared
        // builder. A null line only marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // A tool that is missing or cannot be executed looks to callers like one that failed:
            // code -1, with the system's message as its output.
            output = e.Message;
            return -1;
        }
        // Reading starts before the wait, because a tool that fills an unread pipe would block and
        // never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(s_toolLimit))
        {
            // The whole tree is killed because under runuser the real tool is a child process.
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            output = $"{Path.GetFileName(tool)} did not finish within {s_toolLimit.TotalSeconds:F0} s";
            return -1;
        }
        process.WaitForExit(TimeSpan.FromSeconds(5));
        // A handler may still be appending, so the text is copied under the same lock.
        lock (text) output = text.ToString();
        return process.ExitCode;
    }

    private static string ReadLog(string folder)
    {
        // The log does not exist if pg_ctl failed before opening it; an empty text keeps the
        // original error as the reason.
        try { return File.ReadAllText(Path.Combine(folder, "server.log")); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    /// <summary>
    /// Blank lines and carriage returns are dropped, so "starting\r\nfailed\r\n\r\n" gives
    /// "failed", and empty output gives an empty text.
    /// </summary>
    private static string LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";

    /// <summary>
    /// Cleanup is best effort: a file that is locked or not accessible leaves the folder behind
    /// rather than failing the caller.
    /// </summary>
    private static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
