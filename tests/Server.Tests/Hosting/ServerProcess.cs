using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bastionfray.Server.Hosting.Composition;

namespace Bastionfray.Server.Tests.Hosting;

/// <summary>The standalone server in a process of its own, as deployed, so its memory is its own to measure.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private const string ListeningLine = "Bastionfray server listening on ";
    private static readonly TimeSpan s_startLimit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _output;

    private ServerProcess(Process process, string address, List<string> output)
    {
        _process = process;
        Address = address;
        _output = output;
    }

    /// <summary>The lines of its output and standard error that match, once there are <paramref name="count"/> of them: its log writes them out in batches.</summary>
    public async Task<IReadOnlyList<string>> LinesAsync(Func<string, bool> match, int count, TimeSpan bound)
    {
        var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Check(object? sender, DataReceivedEventArgs e)
        {
            if (Output.Count(match) >= count)
                enough.TrySetResult();
        }
        _process.OutputDataReceived += Check;
        try
        {
            Check(null, null!);
            try
            {
                await enough.Task.WaitAsync(bound);
            }
            catch (TimeoutException)
            {
                throw new TimeoutException($"waited {bound.TotalSeconds:0} s for {count} matching lines of the server, which {(HasExited ? "had exited" : "still runs")}; its last lines: "
                    + string.Join(Environment.NewLine, Output.TakeLast(15)));
            }
            return Output.Where(match).ToList();
        }
        finally
        {
            _process.OutputDataReceived -= Check;
        }
    }

    /// <summary>What the server's last line that a load is over, written at <paramref name="since"/> or later, says the
    /// collector held, in MB: as the load began, at its height and once the memory went back.</summary>
    public async Task<(long Start, long Height, long Now)> LoadOverAsync(DateTime since, TimeSpan bound)
    {
        var lines = await LinesAsync(l => LoadOver(l) is { At: var at } && at >= since, 1, bound);
        var (_, start, height, now) = LoadOver(lines[^1])!.Value;
        return (start, height, now);
    }

    private static readonly System.Text.RegularExpressions.Regex s_loadOver = new(
        @"^(\S+) .*a load is over: the collector held (\d+) MB as it began and (\d+) MB at its height, and holds (\d+) MB now");

    private static (DateTime At, long Start, long Height, long Now)? LoadOver(string line)
    {
        var m = s_loadOver.Match(line);
        if (!m.Success || !DateTime.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at))
            return null;
        return (at, long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
    }

    public string Address { get; }

    public IReadOnlyList<string> Output
    {
        get
        {
            lock (_output)
                return [.. _output];
        }
    }

    /// <summary>Whether the process has ended, by itself or killed.</summary>
    public bool HasExited => _process.HasExited;

    /// <summary>The file descriptors the process holds open.</summary>
    public int OpenDescriptors => Directory.GetFileSystemEntries($"/proc/{_process.Id}/fd").Length;

    /// <summary>Where the server can be started under a descriptor limit of its own (Linux, with util-linux's prlimit).</summary>
    public static string? PrlimitPath => OperatingSystem.IsLinux()
        ? new[] { "/usr/bin/prlimit", "/bin/prlimit" }.FirstOrDefault(File.Exists)
        : null;

    /// <summary>Resident memory of the process, in bytes.</summary>
    public long ResidentBytes
    {
        get
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
            throw new InvalidOperationException("no VmRSS line");
        }
    }

    /// <summary>Starts the server; with <paramref name="descriptorLimit"/>, under that limit of open files (soft and hard), through <see cref="PrlimitPath"/>;
    /// with <paramref name="program"/>, that executable (a published server) instead of the built one.</summary>
    public static async Task<ServerProcess> StartAsync(string dataFolder, string? database, IReadOnlyDictionary<string, object> settings, int? descriptorLimit = null,
        string? program = null)
    {
        Directory.CreateDirectory(dataFolder);
        string settingsFile = Path.Combine(dataFolder, "attack-settings.json");
        await File.WriteAllTextAsync(settingsFile, JsonSerializer.Serialize(settings));
        string launcher = program ?? "dotnet";
        var start = new ProcessStartInfo(descriptorLimit is null ? launcher : PrlimitPath ?? throw new PlatformNotSupportedException("no prlimit here"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (descriptorLimit is { } limit)
        {
            start.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"--nofile={limit}:{limit}"));
            start.ArgumentList.Add(launcher);
        }
        if (program is null) start.ArgumentList.Add(typeof(GameServer).Assembly.Location);
        foreach (var argument in new[] { "--data", dataFolder, "--settings", settingsFile, "--listen", "127.0.0.1:0" })
            start.ArgumentList.Add(argument);
        if (database is not null)
        {
            start.ArgumentList.Add("--db");
            start.ArgumentList.Add(database);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new List<string>();
        void Keep(string? line)
        {
            if (line is null) return;
            lock (output) output.Add(line);
            if (line.StartsWith(ListeningLine, StringComparison.Ordinal))
                listening.TrySetResult(line[ListeningLine.Length..].Trim());
        }
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server stopped: " + string.Join(" ", output)));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ServerProcess(process, await listening.Task.WaitAsync(s_startLimit), output);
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
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
