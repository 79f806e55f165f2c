using Bastionfray.Sdk.Analytics;

namespace Bastionfray.Sdk.Tests;

/// <summary>The SDK's local analytics stand-in.</summary>
public sealed class LocalAnalyticsSinkTests
{
    [Fact]
    public void The_sink_keeps_only_its_latest_events_in_the_order_sent()
    {
        var sink = new LocalAnalyticsSink(capacity: 3);
        for (int i = 0; i < 5; i++) sink.Send("e" + i, new Dictionary<string, object?> { ["i"] = i });

        Assert.Equal(["e2", "e3", "e4"], sink.Events.Select(e => e.Name));
    }

    [Theory]
    [InlineData("push_token")]
    [InlineData("Device_ID")]
    [InlineData("password")]
    public void A_credential_is_kept_only_as_its_length_and_fingerprint(string key)
    {
        var sink = new LocalAnalyticsSink();
        sink.Send("login", new Dictionary<string, object?> { [key] = "s3cr3t-value", ["arena"] = 4 });

        AnalyticsEvent sent = Assert.Single(sink.Events);
        Assert.StartsWith("[12 chars, #", (string)sent.Parameters[key]!, StringComparison.Ordinal);
        Assert.Equal(4, sent.Parameters["arena"]);
    }
}
