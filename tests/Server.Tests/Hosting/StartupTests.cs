using System.Diagnostics;
using Bastionfray.Tests.ServerHarness;
using Microsoft.Data.Sqlite;
using Bastionfray.Server.Core;
using Bastionfray.Server.Hosting.Composition;

namespace Bastionfray.Server.Tests.Hosting;

public sealed class StartupTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bastionfray-startup-").FullName;

    public static TheoryData<string, string> Refusals => new()
    {
        { "not a database", "not a database" },
        { "a folder as database", "unable to open" },
        { "newer schema", "newer than this server" },
        { "unknown tables", "does not know" },
        { "postgres down", "PostgreSQL 127.0.0.1:1" },
        { "not loopback", "not loopback" },
        { "short signing key", "at least 32" },
        { "bad database text", "--db takes" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task StartAsync_RefusesWithOneLine_WhenItCannotRunSafely(string situation, string expected)
    {
        var database = "sqlite:" + Path.Combine(_folder, "server.db");
        var listen = "127.0.0.1:0";
        string? signingKey = null;
        switch (situation)
        {
            case "not a database":
                await File.WriteAllTextAsync(Path.Combine(_folder, "server.db"), "these are not the pages of a database");
                break;
            case "a folder as database":
                database = "sqlite:" + Directory.CreateDirectory(Path.Combine(_folder, "folder")).FullName;
                break;
            case "newer schema":
                await SetSchemaAsync(database, "UPDATE schema_versions SET version = 99 WHERE family = 'core'");
                break;
            case "unknown tables":
                await SetSchemaAsync(database, "INSERT INTO schema_versions (family, version) VALUES ('from-the-future', 1)");
                break;
            case "postgres down":
                database = "postgres:Host=127.0.0.1;Port=1;Username=nobody;Password=secret-pass;Timeout=3";
                break;
            case "not loopback":
                listen = "0.0.0.0:0";
                break;
            case "short signing key":
                signingKey = Convert.ToBase64String(new byte[8]);
                break;
            case "bad database text":
                database = "mysql:somewhere";
                break;
        }
        var options = new GameServerOptions { DataFolder = _folder, Database = database, Listen = listen, SigningKey = signingKey, LogTo = new CapturedLog() };

        var refused = await Assert.ThrowsAsync<ServerStartException>(async () => await GameServer.StartAsync(options, CancellationToken.None));

        Assert.Contains(expected, refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
        Assert.DoesNotContain("secret-pass", refused.Message);
    }

    [Fact]
    public async Task Program_ExitsWithOneLineAndCode1_WhenTheDatabaseIsNotOne_AndItsAdminToolIssuesTokens()
    {
        var bad = Path.Combine(_folder, "bad.db");
        await File.WriteAllTextAsync(bad, "garbage");

        var failed = await RunServerAsync("--data", _folder, "--db", "sqlite:" + bad);
        var token = await RunServerAsync("--data", _folder, "admin", "token", "--hours", "2");
        var unknownUser = await RunServerAsync("--data", _folder, "admin", "user", Guid.NewGuid().ToString());

        Assert.Equal(1, failed.Code);
        Assert.Single(failed.Error.Trim().Split('\n'));
        Assert.Contains("not a database", failed.Error);
        Assert.Equal(0, token.Code);
        Assert.Equal(3, token.Output.Trim().Split('.').Length);
        Assert.Equal(1, unknownUser.Code);
    }

    [SkippableFact]
    public async Task StartAsync_RefusesWithOneLine_WhenTheDatabaseFileIsReadOnly()
    {
        // Permissions do not stop root; the immutable attribute does.
        var database = Path.Combine(_folder, "server.db");
        var options = new GameServerOptions { DataFolder = _folder, Database = "sqlite:" + database, LogTo = new CapturedLog() };
        await using (await GameServer.StartAsync(options, CancellationToken.None))
        {
        }
        Skip.IfNot(await RunAsync("chattr", "+i", database) == 0, "chattr cannot make the file immutable here");
        try
        {
            var refused = await Assert.ThrowsAsync<ServerStartException>(async () => await GameServer.StartAsync(options, CancellationToken.None));

            Assert.Contains("readonly", refused.Message);
            Assert.DoesNotContain('\n', refused.Message);
        }
        finally
        {
            await RunAsync("chattr", "-i", database);
        }
    }

    [SkippableFact]
    public async Task Program_ServesWithTheKeyOfItsSettingsFile_AndStopsCleanlyOnSigterm()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGTERM is a POSIX signal");
        await File.WriteAllTextAsync(Path.Combine(_folder, "settings.json"), """{ "ServerKey": "from-the-settings", "Listen": "127.0.0.1:0" }""");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(GameServer).Assembly.Location);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(_folder);
        using var process = Process.Start(start)!;
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            const string Ready = "Bastionfray server listening on ";
            var line = "";
            while (!line.StartsWith(Ready, StringComparison.Ordinal))
                line = await process.StandardOutput.ReadLineAsync(bounded.Token) ?? throw new InvalidOperationException("the server ended before it listened");
            var address = line[Ready.Length..];
            using var channel = Grpc.Net.Client.GrpcChannel.ForAddress(address);
            var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
            Grpc.Core.Metadata Key(string key) => new() { { "authorization", "Basic " + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(key + ":")) } };

            var login = new Nakama.Api.AuthenticateDeviceRequest { Account = new Nakama.Api.AccountDevice { Id = "device-of-the-settings-test" } };
            await nakama.AuthenticateDeviceAsync(login, Key("from-the-settings"), DateTime.UtcNow.AddSeconds(20));
            var refused = await Assert.ThrowsAsync<Grpc.Core.RpcException>(async () =>
                await nakama.AuthenticateDeviceAsync(login, Key(GameServerOptions.DefaultServerKey), DateTime.UtcNow.AddSeconds(20)));
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync(bounded.Token);
            await process.WaitForExitAsync(bounded.Token);

            Assert.Equal(Grpc.Core.StatusCode.Unauthenticated, refused.StatusCode);
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("Server stopped.", await process.StandardOutput.ReadToEndAsync(bounded.Token));
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private async Task SetSchemaAsync(string database, string sql)
    {
        await using (var server = await GameServer.StartAsync(new GameServerOptions { DataFolder = _folder, Database = database, LogTo = new CapturedLog() }, CancellationToken.None))
        {
        }
        await using var connection = new SqliteConnection("Data Source=" + database["sqlite:".Length..] + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<int> RunAsync(string tool, params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(bounded.Token);
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    private static Task<(int Code, string Output, string Error)> RunServerAsync(params string[] args) =>
        ServerProgram.RunAsync(new Dictionary<string, string>(), args);
}
