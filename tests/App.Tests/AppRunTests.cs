using System.Diagnostics;
using Bastionfray.Engine;

namespace Bastionfray.App.Tests;

/// <summary>A test that needs a virtual screen; skipped with a reason where xvfb-run is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (AppProcess.FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not installed, so the window cannot be opened on a virtual screen (install the xvfb package to run this).";
    }
}

internal static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Bastionfray.dll");

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    /// <summary>Runs a program to its end (killing it after <paramref name="timeout"/>); returns exit code and output.</summary>
    public static (int ExitCode, string Output) Run(string fileName, IEnumerable<string> args, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} did not finish within {timeout.TotalSeconds} s.\n{Read(stdout)}{Read(stderr)}");
        }
        return (p.ExitCode, Read(stdout) + Read(stderr));
    }

    // The streams close with the process; what has not arrived by then is left out.
    static string Read(Task<string> output) => output.Wait(TimeSpan.FromSeconds(10)) ? output.FinishedResult() : "";
}

public sealed class AppRunTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public AppRunTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Headless_RunsTheFrames_ExitsCleanly_AndLeavesTheLog()
    {
        string data = Path.Combine(m_Dir, "data");
        var (code, output) = AppProcess.Run("dotnet", [AppProcess.AppDll, "--headless", "--frames", "600", "--data-dir", data], TimeSpan.FromSeconds(90));
        Assert.True(code == 0, output);
        string log = File.ReadAllText(Path.Combine(data, "Player.log"));
        Assert.Contains("starting (headless)", log);
        Assert.Contains("Shut down.", log);
    }

    [Fact]
    public void BadOption_IsRefusedWithUsage()
    {
        var (code, output) = AppProcess.Run("dotnet", [AppProcess.AppDll, "--frames", "many"], TimeSpan.FromSeconds(60));
        Assert.Equal(2, code);
        Assert.Contains("--frames takes a positive whole number", output);
    }

    [XvfbFact]
    public void Window_OnAVirtualScreen_WritesANonEmptyScreenshot()
    {
        string shot = Path.Combine(m_Dir, "shot.png");
        var (code, output) = AppProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppProcess.AppDll, "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(m_Dir, "data")],
            TimeSpan.FromSeconds(120));
        Assert.True(code == 0, output);
        byte[] png = File.ReadAllBytes(shot);
        Assert.True(png.Length > 1000, $"screenshot is only {png.Length} bytes");
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}
