using System.Diagnostics;
using Bastionfray.Engine.Threading;

namespace Bastionfray.Tests;

/// <summary>
/// An Xvfb of the test's own, on a display number drawn at random far above those that xvfb-run (99 up)
/// and a free-number scan (0 up) try first, so that screens other runs on the machine start and kill
/// at the same moment never share it. It does not reset when its last client leaves, so a window opened
/// right after another closed finds it taking connections.
/// </summary>
public sealed class VirtualScreenServer : IDisposable
{
    const int Attempts = 8;
    readonly Process _server;

    VirtualScreenServer(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>":N", the value for DISPLAY.</summary>
    public string Display { get; }

    public static bool IsInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, "Xvfb")));

    /// <summary>Starts one and returns once it takes connections; a number found taken is given up for another.</summary>
    /// <exception cref="TimeoutException">No screen answered within <paramref name="bound"/> per attempt.</exception>
    public static VirtualScreenServer Start(TimeSpan bound)
    {
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            int number = Random.Shared.Next(5000, 32000);
            if (File.Exists($"/tmp/.X{number}-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { ":" + number, "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            Process server = Process.Start(psi)!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            // The number is written once the screen takes connections; a screen that cannot have it ends at once instead.
            Task<string?> ready = server.StandardOutput.ReadLineAsync();
            if (ready.Wait(bound) && ready.IsCompletedSuccessfully && ready.FinishedResult()?.Trim() == number.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return new VirtualScreenServer(server, ":" + number);
            Stop(server);
            if (!ready.IsCompleted) throw new TimeoutException($"Xvfb did not take connections within {bound.TotalSeconds:0} s.");
        }
        throw new TimeoutException($"Xvfb found no free display in {Attempts} tries.");
    }

    public void Dispose() => Stop(_server);

    static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
