/*
 * Kills a separate driver process amid its flushes, run after run on the same folder and device,
 * and checks that the local file and the server each hold one whole version. A run reads a few
 * "flushed" lines from the driver, kills it, then compares the Counter in the local file with the
 * server's. A last start in check mode must report success and the counter the server holds. Start
 * launches each driver and gathers its stderr in s_errors, from which Errors completes the failure
 * messages.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.StorageDriver;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Nakama.Api;

namespace Bastionfray.Backend.Tests.Storage;

public sealed class StorageKillTests
{
    /// <summary>
    /// Limits each wait on a driver, so that a hung process ends in a TimeoutException and not in a
    /// stuck test run.
    /// </summary>
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task KilledFlushes_LeaveTheOldOrTheNewVersion_LocallyAndOnTheServer_AndTheNextStartConverges()
    {
        await using var server = await TestServer.StartAsync();
        using var folder = new ScratchFolder();
        string deviceId = "killed-device-" + Guid.NewGuid().ToString("N");
        // The fixed seed repeats the same line counts on each test run; where exactly the kill
        // lands still depends on timing.
        var random = new Random(60);
        var files = new CompressedFileSystem(new InstallationKeyFile(Path.Combine(folder.Path, InstallationKeyFile.FileName)));
        string saveFile = Path.Combine(folder.Path, "CloudStorage", "EC99A604C9977170D79912BD9DD78ED0FE128451.dat");

        for (int run = 0; run < 20; run++)
        {
            using var driver = Start(server, folder.Path, deviceId, "flush");
            int lines = random.Next(1, 6);
            for (int i = 0; i < lines; i++)
            {
                // A driver that has exited gives null here, which fails the next check and shows
                // its stderr.
                string? line = await driver.StandardOutput.ReadLineAsync().WaitAsync(s_bound);
                Assert.True(line?.StartsWith("flushed", StringComparison.Ordinal) == true, $"run {run}: the driver said '{line}'; {Errors(driver)}");
            }
            driver.Kill(entireProcessTree: true);
            await driver.WaitForExitAsync().WaitAsync(s_bound);

            var local = JsonNode.Parse(await files.ReadTextAsync(saveFile))!.AsObject();
            int localCounter = (int)local["Counter"]!;
            string payload = (string)local["Payload"]!;
            // The letter follows from the counter, for example 27 % 26 = 1 gives 'b', so a file
            // mixing two versions would not match.
            Assert.Equal(new string((char)('a' + localCounter % 26), 20_000), payload);
            int remoteCounter = await ServerCounterAsync(server, deviceId);
            // The server may lag by the one flush that was cut off: beside a local 12 it may hold
            // 12 or 11, nothing else.
            Assert.True(remoteCounter == localCounter || remoteCounter == localCounter - 1,
                $"run {run}: the server holds {remoteCounter} beside the local {localCounter}");
        }

        using var check = Start(server, folder.Path, deviceId, "check");
        string? answer = await check.StandardOutput.ReadLineAsync().WaitAsync(s_bound);
        await check.WaitForExitAsync().WaitAsync(s_bound);
        Assert.True(answer?.StartsWith("check Success", StringComparison.Ordinal) == true, $"the check said '{answer}'; {Errors(check)}");
        int converged = int.Parse(answer!.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(converged, await ServerCounterAsync(server, deviceId));
        Assert.Equal(0, check.ExitCode);
    }

    static Process Start(TestServer server, string dataFolder, string deviceId, string mode)
    {
        // The driver runs from its own build folder, with its own dependencies beside it.
        var testBuild = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The base directory ends in bin, configuration and framework, so four parents up lies the
        // folder holding both projects. The driver is taken from the same configuration and
        // framework as the tests.
        string driver = Path.Combine(testBuild.Parent!.Parent!.Parent!.Parent!.FullName, "StorageDriver", "bin",
            testBuild.Parent.Name, testBuild.Name, Path.GetFileName(typeof(DriverProgram).Assembly.Location));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { driver, server.Server.Address, TestServer.ServerKey, dataFolder, deviceId, mode })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        s_errors.AddOrUpdate(process, errors);
        // The event arrives on another thread, hence the lock, which Errors takes as well.
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        // Reading stderr all along keeps the driver from blocking on a full pipe.
        process.BeginErrorReadLine();
        return process;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Process, System.Text.StringBuilder> s_errors = new();

    static string Errors(Process process)
    {
        if (!s_errors.TryGetValue(process, out var errors)) return "";
        lock (errors) return "stderr: " + errors;
    }

    /// <summary>
    /// Asks the server directly with a fresh login for the device, and gives 0 when no save or no
    /// Counter is stored.
    /// </summary>
    static async Task<int> ServerCounterAsync(TestServer server, string deviceId)
    {
        var session = await server.LogInDeviceAsync(deviceId);
        var storage = new SyncedStorage.SyncedStorageClient(server.Invoker);
        var answer = await storage.SyncedStorageGetObjectsAsync(new SyncedStorageGetObjectsReq { Keys = { "playerSave" } }, TestServer.Bearer(session.Token));
        return answer.Objects.TryGetValue("playerSave", out var stored) && stored.Data.Fields.TryGetValue("Counter", out Value? counter)
            ? (int)counter.NumberValue
            : 0;
    }
}
