using System.Net;
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Server.Tests.Hosting;

public sealed class HealthTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Healthz_AnswersHealthy_OverTheSameHttp2AsTheWire(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        using var client = new HttpClient { DefaultRequestVersion = HttpVersion.Version20, DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact, Timeout = TimeSpan.FromSeconds(20) };

        using var answer = await client.GetAsync(server.Server.Address + "/healthz");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("Healthy", await answer.Content.ReadAsStringAsync());
    }
}
