/*
 * Checks the update rules and the competitive events minimum version through gRPC calls to a
 * started server. One theory adds a row's rules as admin, then asks as a client holding just the
 * server key which action applies to its platform and version. The other walks a single server
 * through refused player calls, then admin changes, reading the state back after them. Its steps
 * depend on their order, since each answer follows from what the earlier calls left stored.
 */
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Config;

public sealed class UpdateCheckTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    /// <summary>Rules as "platform start end action" joined by ';' (an empty bound is "-"), the asking platform and version, the answer.</summary>
    [Theory]
    [InlineData("", MobilePlatform.Android, "1.0.0", UpdateCheckAction.None)]
    [InlineData("0 - 1.2 0", MobilePlatform.Android, "1.1.9", UpdateCheckAction.Force)]
    [InlineData("0 - 1.2 0", MobilePlatform.Android, "1.2.0", UpdateCheckAction.Force)]
    [InlineData("0 - 1.2 0", MobilePlatform.Android, "1.2.1", UpdateCheckAction.None)]
    [InlineData("0 - 1.9 0", MobilePlatform.Android, "1.10", UpdateCheckAction.None)]
    [InlineData("0 - 1.2 0", MobilePlatform.Ios, "1.0", UpdateCheckAction.None)]
    [InlineData("1 2.0 - 1", MobilePlatform.Ios, "2.0.0-beta", UpdateCheckAction.Recommend)]
    [InlineData("0 1.0 2.0 1;0 1.5 1.5.9 0", MobilePlatform.Android, "1.5.3", UpdateCheckAction.Force)]
    [InlineData("0 1.0 2.0 1;0 1.5 1.5.9 0", MobilePlatform.Android, "1.9", UpdateCheckAction.Recommend)]
    [InlineData("0 1.0 2.0 2;0 1.0 2.0 1", MobilePlatform.Android, "1.9", UpdateCheckAction.Recommend)]
    public async Task UpdateCheck_AnswersTheStrictestMatchingRule_AndNoneWithoutOne(string rules, MobilePlatform platform, string version, UpdateCheckAction expected)
    {
        // The iOS address is set so the last assertion can tell the platforms apart: Android must
        // get an empty one.
        await using var server = await TestServer.StartAsync(adjust: o => o with { IosUpdateUrl = "https://store.example/ios" });
        var check = new UpdateCheck.UpdateCheckClient(server.Invoker);
        var admin = TestServer.Bearer(await server.AdminTokenAsync());
        // Dropping empty entries lets the row with "" add no rule; otherwise Split would yield one
        // empty string and int.Parse would throw on it.
        foreach (string rule in rules.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // "1 2.0 - 1" becomes platform 1, start "2.0", an empty end and action 1. The rows
            // rely on the numeric enum values, so renumbering either enum changes what they mean.
            string[] p = rule.Split(' ');
            Assert.True((await check.AddUpdateCheckRuleAsync(new UpdateCheckRuleRequest
            {
                Platform = (MobilePlatform)int.Parse(p[0]), VersionStart = p[1] == "-" ? "" : p[1], VersionEnd = p[2] == "-" ? "" : p[2], Action = (UpdateCheckAction)int.Parse(p[3]),
            }, admin)).Value);
        }

        var answer = await check.UpdateCheckAsync(new UpdateCheckRequest { Platform = platform, CurrentVersion = version }, TestServer.ServerKeyHeaders);

        // Bounds are inclusive and compared number by number: 1.2.0 still matches an end of 1.2,
        // while 1.10 lies above 1.9. With two rules, 1.5.3 falls in both ranges and Force beats
        // Recommend, but 1.9 falls in the wider one alone and gets Recommend.
        Assert.Equal(expected, answer.Action);
        // The address depends on the platform and not on the action: the iOS row that expects None
        // must still receive it.
        Assert.Equal(platform == MobilePlatform.Ios ? "https://store.example/ios" : "", answer.UpdateUrl);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task UpdateRulesAndMinimumVersion_ChangeOnlyForAnAdmin_AndSayWhetherAnythingChanged(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var check = new UpdateCheck.UpdateCheckClient(server.Invoker);
        var player = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        var admin = TestServer.Bearer(await server.AdminTokenAsync());
        // VersionStart stays unset, so the rule covers every version up to 3.0, including the 2.9
        // asked about below.
        var rule = new UpdateCheckRuleRequest { Platform = MobilePlatform.Android, VersionEnd = "3.0", Action = UpdateCheckAction.Force };

        // The calls are kept as delegates so that each starts inside ThrowsAsync, which catches
        // its refusal before the next one runs.
        foreach (var call in new Func<Task>[]
        {
            async () => await check.AddUpdateCheckRuleAsync(rule, player),
            async () => await check.ClearAllUpdateCheckRulesAsync(new Empty(), player),
            async () => await check.UpdateCompetitiveEventsMinVersionAsync(new UpdateCompetitiveEventsMinVersionReq { MinVersionCompetitiveEvents = "9.9" }, player),
            async () => await check.ResetCompetitiveEventsMinVersionAsync(new ResetCompetitiveEventsMinVersionReq(), player),
        })
        {
            Assert.Equal(StatusCode.PermissionDenied, (await Assert.ThrowsAsync<RpcException>(call)).StatusCode);
        }

        // True here also shows that the player's refused add of this same rule stored nothing,
        // because adding a rule already present answers false, as the next line checks.
        Assert.True((await check.AddUpdateCheckRuleAsync(rule, admin)).Value);
        Assert.False((await check.AddUpdateCheckRuleAsync(rule, admin)).Value);
        // The request names no platform, so it carries the enum's zero value, which is the rule's
        // Android.
        Assert.Equal(UpdateCheckAction.Force, (await check.UpdateCheckAsync(new UpdateCheckRequest { CurrentVersion = "2.9" }, TestServer.ServerKeyHeaders)).Action);
        Assert.True((await check.RemoveUpdateCheckRuleAsync(rule, admin)).Value);
        Assert.False((await check.RemoveUpdateCheckRuleAsync(rule, admin)).Value);
        // The rule is already removed by now, yet clearing still answers true, unlike a repeated
        // remove.
        Assert.True((await check.ClearAllUpdateCheckRulesAsync(new Empty(), admin)).Value);
        Assert.Equal(UpdateCheckAction.None, (await check.UpdateCheckAsync(new UpdateCheckRequest { CurrentVersion = "2.9" }, TestServer.ServerKeyHeaders)).Action);

        // Asks the server again on each call, with the player's token, so reading the minimum
        // needs no admin.
        async Task<string> MinVersion() => (await check.GetCompetitiveEventsMinVersionAsync(new GetCompetitiveEventsMinVersionReq(), player)).MinVersionCompetitiveEvents;
        // Still the configured value, so the player's refused update to 9.9 had no effect.
        Assert.Equal(server.Options.CompetitiveEventsMinVersion, await MinVersion());
        var set = await check.UpdateCompetitiveEventsMinVersionAsync(new UpdateCompetitiveEventsMinVersionReq { MinVersionCompetitiveEvents = "2.1.0" }, admin);
        Assert.Equal(("2.1.0", "2.1.0"), (set.MinVersionCompetitiveEvents, await MinVersion()));
        await check.ResetCompetitiveEventsMinVersionAsync(new ResetCompetitiveEventsMinVersionReq(), admin);
        // A reset returns to the value from the server's options, not to an empty one.
        Assert.Equal(server.Options.CompetitiveEventsMinVersion, await MinVersion());
    }
}
