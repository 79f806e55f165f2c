using System.Diagnostics;
using System.Text.Json;

namespace Bastionfray.Bench;

/// <summary>
/// The standalone game server in a process of its own, as it is deployed (its own runtime settings,
/// its collector, its call log on its standard output, drained here), on 127.0.0.1 with a free port.
/// </summary>
public sealed class BenchServer : IAsyncDisposable
{
    public const string ServerKey = "bench-server-key";
    private const string ListeningLine = "Bastionfray server listening on ";
    private static readonly TimeSpan s_startLimit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly Output _output;

    private BenchServer(Process process, string address, Output output)
    {
        _process = process;
        Address = address;
        _output = output;
    }

    /// <summary>Lines the process has written to its standard output so far.</summary>
    public int OutputLines => Volatile.Read(ref _output.Lines);

    /// <summary>Its warnings and errors so far, the first <see cref="Output.KeptWarnings"/> of them.</summary>
    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (_output.Warnings) return [.. _output.Warnings];
        }
    }

    private const string LoadOverLine = "a load is over:";
    private const string StartedLine = "connections, streams and calls within";

    /// <summary>The server's line of its bounds at start: its connections, its open-file limit and its memory budget.</summary>
    public string StartLine => Volatile.Read(ref _output.Started) ?? "no line of its bounds";

    /// <summary>Kestrel's lines that its heartbeat ran late, a sign of a starved thread pool: the first, then each summary that counts more.</summary>
    public IReadOnlyList<string> HeartbeatsLate
    {
        get
        {
            lock (_output.HeartbeatsLate) return [.. _output.HeartbeatsLate];
        }
    }

    /// <summary>The lines in which the server said a load was over and what its collector held, in order.</summary>
    public IReadOnlyList<string> LoadsOver
    {
        get
        {
            lock (_output.LoadsOver) return [.. _output.LoadsOver];
        }
    }

    /// <summary>The file descriptors the process holds open (0 where /proc does not tell).</summary>
    public int OpenDescriptors
    {
        get
        {
            try
            {
                return Directory.GetFileSystemEntries($"/proc/{_process.Id}/fd").Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return 0;
            }
        }
    }

    /// <summary>Whether the process has ended; its last lines of standard error say why.</summary>
    public bool HasExited => _process.HasExited;

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_output.Errors) return [.. _output.Errors];
        }
    }

    public string Address { get; }

    public int ProcessId => _process.Id;

    /// <summary>The kinds of load a bench has run this process through unmeasured, for its compilation.</summary>
    public HashSet<string> WarmedUp { get; } = new(StringComparer.Ordinal);

    /// <summary>The processor time the server process has used so far, all its threads.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Resident memory of the server process, in bytes (0 where /proc does not tell).</summary>
    public long ResidentBytes
    {
        get
        {
            try
            {
                foreach (string line in File.ReadLines($"/proc/{_process.Id}/status"))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
                }
            }
            catch (IOException)
            {
            }
            return 0;
        }
    }

    /// <summary>
    /// The game server program: the one beside the benchmarks, or another build's (its
    /// Bastionfray.Server.dll) that <c>BASTIONFRAY_BENCH_SERVER</c> names, to measure two builds with one bench.
    /// </summary>
    private static ProcessStartInfo ServerProgram()
    {
        if (Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_SERVER") is { Length: > 0 } other)
        {
            if (!File.Exists(other))
                throw new FileNotFoundException("BASTIONFRAY_BENCH_SERVER names no file", other);
            var start = new ProcessStartInfo("dotnet");
            start.ArgumentList.Add(other);
            return start;
        }
        string program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Bastionfray.Server.exe" : "Bastionfray.Server");
        if (!File.Exists(program))
            throw new FileNotFoundException("the game server program is not beside the benchmarks", program);
        return new ProcessStartInfo(program);
    }

    /// <param name="shippedLimits">Keep the limits per address and account as shipped, for a bench of what they hold off.</param>
    /// <param name="descriptorLimit">Start it under this limit of open files (soft and hard), through prlimit.</param>
    /// <param name="environment">Variables for its runtime, such as a heap limit.</param>
    public static async Task<BenchServer> StartAsync(string dataFolder, string? database, string? signingKey = null, bool shippedLimits = false,
        int? descriptorLimit = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        Directory.CreateDirectory(dataFolder);
        string settings = Path.Combine(dataFolder, "bench-settings.json");
        // It may hold the signing key: the server refuses settings with a secret that others can read.
        var owner = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            owner.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using (var file = new FileStream(settings, owner))
        {
            var settingsValues = new Dictionary<string, object> { ["ServerKey"] = ServerKey };
            if (!shippedLimits)
            {
                // Every bench client comes from 127.0.0.1: the limits per address and account are for the open internet.
                settingsValues["MaxConnectionsPerAddress"] = 100_000;
                settingsValues["MaxCallsPerAddress"] = 100_000;
                settingsValues["MaxCallsPerAccount"] = 100_000;
                settingsValues["LoginsPerAddressPerMinute"] = 100_000_000;
                settingsValues["WritesPerAddressPerMinute"] = 100_000_000;
                settingsValues["WritesPerAccountPerMinute"] = 100_000_000;
            }
            if (signingKey is not null)
                settingsValues["SigningKey"] = signingKey;
            await JsonSerializer.SerializeAsync(file, settingsValues);
        }

        var start = ServerProgram();
        if (descriptorLimit is { } limit)
        {
            start.ArgumentList.Insert(0, start.FileName);
            start.ArgumentList.Insert(0, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"--nofile={limit}:{limit}"));
            start.FileName = "prlimit";
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        foreach (string argument in new[] { "--data", dataFolder, "--settings", settings, "--listen", "127.0.0.1:0" }) start.ArgumentList.Add(argument);
        if (database is not null)
        {
            start.ArgumentList.Add("--db");
            start.ArgumentList.Add(database);
        }
        return await LaunchAsync(start, ListeningLine);
    }

    /// <summary>A bare ASP.NET Core gRPC server answering Echo on the same wire definition: the floor under the game server's call path.</summary>
    public static Task<BenchServer> StartEchoReferenceAsync()
    {
        string program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Bastionfray.EchoReference.exe" : "Bastionfray.EchoReference");
        if (!File.Exists(program))
            throw new FileNotFoundException("the Echo reference server is not beside the benchmarks", program);
        var start = new ProcessStartInfo(program);
        start.ArgumentList.Add("127.0.0.1:0");
        return LaunchAsync(start, "listening on ");
    }

    private static async Task<BenchServer> LaunchAsync(ProcessStartInfo start, string listeningLine)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var process = Process.Start(start) ?? throw new InvalidOperationException(Path.GetFileName(start.FileName) + " did not start");
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new Output();
        // BASTIONFRAY_BENCH_SERVER_LOG keeps every line the server writes in that file, to read its summaries after.
        var kept = Environment.GetEnvironmentVariable("BASTIONFRAY_BENCH_SERVER_LOG") is { Length: > 0 } keptPath ? TextWriter.Synchronized(new StreamWriter(keptPath, append: true)) : null;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                // The end of its output: the file is whole.
                kept?.Dispose();
                return;
            }
            kept?.WriteLine(line);
            Interlocked.Increment(ref output.Lines);
            if (line.StartsWith(listeningLine, StringComparison.Ordinal))
                listening.TrySetResult(line[listeningLine.Length..].Trim());
            if (line.Contains(" warn: ", StringComparison.Ordinal) || line.Contains(" fail: ", StringComparison.Ordinal) || line.Contains(" crit: ", StringComparison.Ordinal))
                lock (output.Warnings) if (output.Warnings.Count < Output.KeptWarnings) output.Warnings.Add(line);
            if (line.Contains(LoadOverLine, StringComparison.Ordinal))
                lock (output.LoadsOver) output.LoadsOver.Add(line);
            if (line.Contains(StartedLine, StringComparison.Ordinal))
                Volatile.Write(ref output.Started, line[(line.IndexOf("at most", StringComparison.Ordinal) is >= 0 and var at ? at : 0)..]);
            if (line.Contains("the heartbeat has been running for", StringComparison.Ordinal) || line.Contains("HeartbeatSlow", StringComparison.Ordinal))
                lock (output.HeartbeatsLate) output.HeartbeatsLate.Add(line);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) lock (output.Errors) output.Errors.Add(line);
        };
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException(Path.GetFileName(start.FileName) + " stopped: " + string.Join(" ", output.Errors)));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new BenchServer(process, await listening.Task.WaitAsync(s_startLimit), output);
        }
        catch
        {
            Stop(process);
            throw;
        }
    }

    /// <summary>What the process wrote, as it came.</summary>
    private sealed class Output
    {
        public const int KeptWarnings = 200;
        public readonly List<string> Warnings = [];
        public readonly List<string> Errors = [];
        public readonly List<string> LoadsOver = [];
        public readonly List<string> HeartbeatsLate = [];
        public string? Started;
        public int Lines;
    }

    public ValueTask DisposeAsync()
    {
        Stop(_process);
        return ValueTask.CompletedTask;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
