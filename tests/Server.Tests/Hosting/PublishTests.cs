/*
 * Publishes the server with the dotnet command into a temporary folder, then starts that
 * executable and asks it over gRPC for its features. It first compares the schedule files in the
 * source tree with those published, so a file left out shows up as such and not as a feature that
 * fails to appear.
 */
using Bastionfray.Tests.ServerHarness;
using Grpc.Net.Client;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Hosting;

/// <summary>The server published as the operator's page says, run from the folder it was published to, away from the source tree.</summary>
public sealed class PublishTests
{
    /// <summary>
    /// Publishing restores and builds, which can take minutes on a cold machine.
    /// </summary>
    static readonly TimeSpan s_publishCeiling = TimeSpan.FromMinutes(10);

    static string SourceTree()
    {
        // Climbs from the test's output folder to the first parent holding a .slnx file, so the
        // test does not depend on the depth of the build output.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (dir.EnumerateFiles("*.slnx").Any()) return dir.FullName;
        throw new InvalidOperationException("no source tree above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task APublishedServer_CarriesTheLiveOpsSchedule_AndRunsEveryFeatureOfItFromItsOwnFolder()
    {
        string root = Path.Combine(Path.GetTempPath(), "bastionfray-publish-tests", Guid.NewGuid().ToString("N"));
        string published = Path.Combine(root, "published");
        string tree = SourceTree();
        try
        {
            (int code, string output, string error) = await ServerProgram.DotnetAsync(
                ["publish", Path.Combine(tree, "server", "Bastionfray.Server.csproj"), "-c", "Release", "-o", published], s_publishCeiling);
            Assert.True(code == 0, output + error);
            // Both lists are sorted because GetFiles promises no order.
            string[] shipped = [.. Directory.GetFiles(Path.Combine(tree, "content", "liveops"), "*.json").Select(Path.GetFileName).Order()!];
            string[] carried = [.. Directory.GetFiles(Path.Combine(published, "content", "liveops"), "*.json").Select(Path.GetFileName).Order()!];
            Assert.Equal(shipped, carried);

            // The program path makes ServerProcess start the published executable instead of the
            // built assembly.
            await using var server = await ServerProcess.StartAsync(Path.Combine(root, "data"), null,
                new Dictionary<string, object> { ["ServerKey"] = TestServer.ServerKey }, program: Path.Combine(published, "Bastionfray.Server"));
            using var channel = GrpcChannel.ForAddress(server.Address);
            var session = await new Nakama.Api.Nakama.NakamaClient(channel).AuthenticateDeviceAsync(
                new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "published-player" } }, TestServer.ServerKeyHeaders, DateTime.UtcNow.AddSeconds(60));
            var listed = await new FeatureInstanceService.FeatureInstanceServiceClient(channel).FeatureInstanceListAsync(
                new FeatureInstanceListReq(), TestServer.Bearer(session.Token), DateTime.UtcNow.AddSeconds(60));
            // Sorting by ordinal keeps the comparison independent of the order of the reply and
            // the machine's culture.
            Assert.Equal(["battle_pass", "daily_rewards", "lava_quest", "streak_tournament"], listed.Instances.Select(i => i.FeatureId).Order(StringComparer.Ordinal));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
