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

    private BenchServer(Process process, string address)
    {
        _process = process;
        Address = address;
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

    /// <param name="shippedLimits">Keep the limits per address and account as shipped, for a bench of what they hold off.</param>
    public static async Task<BenchServer> StartAsync(string dataFolder, string? database, string? signingKey = null, bool shippedLimits = false)
    {
        string program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Bastionfray.Server.exe" : "Bastionfray.Server");
        if (!File.Exists(program))
            throw new FileNotFoundException("the game server program is not beside the benchmarks", program);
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

        var start = new ProcessStartInfo(program);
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
        var errors = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith(listeningLine, StringComparison.Ordinal))
                listening.TrySetResult(line[listeningLine.Length..].Trim());
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) lock (errors) errors.Add(line);
        };
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException(Path.GetFileName(start.FileName) + " stopped: " + string.Join(" ", errors)));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new BenchServer(process, await listening.Task.WaitAsync(s_startLimit));
        }
        catch
        {
            Stop(process);
            throw;
        }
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
