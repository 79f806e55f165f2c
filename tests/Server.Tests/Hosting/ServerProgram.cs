/*
 * Starts a dotnet command, collects its exit code and both streams, and kills it when its time is
 * up. RunAsync is the case of the server assembly with a 60-second bound; DotnetAsync takes any
 * command.
 */
using System.Diagnostics;
using Bastionfray.Server.Hosting.Composition;

namespace Bastionfray.Server.Tests.Hosting;

/// <summary>Runs the standalone program once to its end, as an operator would, within a bound.</summary>
public static class ServerProgram
{
    public static Task<(int Code, string Output, string Error)> RunAsync(IReadOnlyDictionary<string, string> environment, IEnumerable<string> args) =>
        DotnetAsync([typeof(GameServer).Assembly.Location, .. args], TimeSpan.FromSeconds(60), environment);

    /// <summary>One run of the dotnet command to its end, killed at <paramref name="bound"/>.</summary>
    public static async Task<(int Code, string Output, string Error)> DotnetAsync(IEnumerable<string> args, TimeSpan bound, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody empties would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var bounded = new CancellationTokenSource(bound);
        try
        {
            await process.WaitForExitAsync(bounded.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not end the child, so it is killed with its descendants,
            // and the caller gets the cancellation instead of a result.
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await output, await error);
    }
}
