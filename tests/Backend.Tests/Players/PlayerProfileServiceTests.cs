/*
 * Tests the player profile service over a real client and a test server whose fault hooks can hold
 * a reply and count calls per method. Most of the proof lies in those counts: they show whether
 * callers shared one request, or were answered from the cache without one. StartAsync builds the
 * server and service pair, and the tests that use the pair also have to end both. Argument checks
 * and behaviour after disposal are covered last.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Players;
using Bastionfray.Backend.Tests.Transport.Clients;
using Bastionfray.Backend.Transport.Clients.Players;
using Bastionfray.Server.Hosting.Faults;

namespace Bastionfray.Backend.Tests.Players;

public sealed class PlayerProfileServiceTests
{
    const string Own = "/nakama.api.PlayerProfile/GetPlayerProfile";
    const string Others = "/nakama.api.PlayerProfile/GetPlayerProfilesWithFallback";
    static readonly TimeSpan s_bound = ClientServer.Bound;

    /// <summary>
    /// The service does not own the server here, so the caller disposes both. Without settings it
    /// gets the TestSettings defaults, which have caching on.
    /// </summary>
    static async Task<(ClientServer Server, PlayerProfileService Service)> StartAsync(INakamaSettings? settings = null)
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcPlayerProfileClient());
        return (server, new PlayerProfileService(client, settings ?? new TestSettings()));
    }

    /// <summary>
    /// A time to live of 0 turns caching off, so a capacity of 0 is accepted there. With 300
    /// seconds both 0 and -4 are refused.
    /// </summary>
    [Theory]
    [InlineData(300, 0, "CacheCapacity must be > 0")]
    [InlineData(300, -4, "CacheCapacity must be > 0")]
    [InlineData(0, 0, null)]
    public void Constructor_RefusesAnEmptyCache_UnlessCachingIsOff(int ttlSeconds, int capacity, string? refusal)
    {
        var settings = new TestSettings { CacheTtl = TimeSpan.FromSeconds(ttlSeconds), CacheCapacity = capacity };
        var client = new GrpcPlayerProfileClient();

        if (refusal is null)
        {
            using var service = new PlayerProfileService(client, settings);
            return;
        }
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new PlayerProfileService(client, settings));
        // The bad number arrives inside the settings object, so the exception names that
        // constructor parameter and the message names the property.
        Assert.Equal("settings", e.ParamName);
        Assert.StartsWith(refusal, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task GetPlayerProfileAsync_TwoConcurrentCallers_ShareOneServerCall_CancelledOnlyWhenBothCancel(bool bothCancel)
    {
        var (server, service) = await StartAsync();
        await using var _ = server;
        using var __ = service;
        // Holding the reply keeps the first call open while the second caller joins. Otherwise the
        // first could finish early and the second be served from the cache, which would say
        // nothing about sharing.
        HeldReply held = server.Server.Faults.Hold(Own);
        using var first = new CancellationTokenSource();
        using var second = new CancellationTokenSource();

        Task<Result<PlayerData?, PlayerProfileError>> a = service.GetPlayerProfileAsync(first.Token);
        Task<Result<PlayerData?, PlayerProfileError>> b = service.GetPlayerProfileAsync(second.Token);
        await held.Arrived.WaitAsync(s_bound);
        // One cancelled caller does not stop the shared call: after the release even the result of
        // a, whose token was cancelled, carries the profile.
        first.Cancel();
        if (bothCancel) second.Cancel();
        else held.Release();
        var results = await Task.WhenAll(a, b).WaitAsync(s_bound);
        Result<PlayerData?, PlayerProfileError> later = await service.GetPlayerProfileAsync().WaitAsync(s_bound);

        if (bothCancel)
        {
            // Cancelling must also end the call held on the server, not just the two local waits.
            Assert.True(await held.Ended.WaitAsync(s_bound));
            Assert.All(results, r => Assert.Equal(PlayerProfileError.Cancelled, r.Error.Code));
        }
        else Assert.All(results, r => Assert.Equal(server.UserId, r.Value?.Id));
        Assert.Equal(server.UserId, later.Value?.Id);
        // When both cancel, no profile was stored, so the later read makes a second call.
        // Otherwise it is served from the cache and the count stays at 1.
        Assert.Equal(bothCancel ? 2 : 1, server.Server.Faults.CountOf(Own));
    }

    [Fact]
    public async Task GetPlayerProfilesForUsersAsync_SameMissingSetInAnotherOrder_SharesOneCall_AndServesTheNextReadFromTheCache()
    {
        var (server, service) = await StartAsync();
        await using var _ = server;
        using var __ = service;
        string me = server.UserId;
        string stranger = Guid.NewGuid().ToString();
        HeldReply held = server.Server.Faults.Hold(Others);

        var a = service.GetPlayerProfilesForUsersAsync([me, stranger]);
        await held.Arrived.WaitAsync(s_bound);
        // Starts only after the first call has reached the server, so it has to join a call in
        // flight. The ids are reversed, which means the match must depend on the set and not on
        // the sequence.
        var b = service.GetPlayerProfilesForUsersAsync([stranger, me]);
        held.Release();
        var results = await Task.WhenAll(a, b).WaitAsync(s_bound);
        Result<PlayerData?, PlayerProfileError> again = await service.GetPlayerProfileForUserAsync(stranger).WaitAsync(s_bound);

        Assert.All(results, r => Assert.Equal(new[] { me, stranger }.Order(), r.Value.Keys.Order()));
        // The random id belongs to no account, yet the batch answered for it with an entry, and
        // this single read reuses that entry without another fallback call.
        Assert.Equal(stranger, again.Value?.Id);
        Assert.Equal(1, server.Server.Faults.CountOf(Others));
    }

    [Fact]
    public async Task UpdatePlayerProfileAsync_RefusedName_IsAnAnsweredCall_AndTheOwnProfileKeepsItsName()
    {
        var (server, service) = await StartAsync();
        await using var _ = server;
        using var __ = service;
        await service.UpdatePlayerProfileAsync("Keeper", null, null, null, null, null).WaitAsync(s_bound);

        var refused = await service.UpdatePlayerProfileAsync(new string('x', 40), null, null, null, null, null).WaitAsync(s_bound);
        var own = await service.GetPlayerProfileAsync().WaitAsync(s_bound);

        // A name the server refuses is still a successful Result. The refusal sits in the value,
        // so checking IsSuccess alone does not tell whether the profile changed.
        Assert.True(refused.IsSuccess);
        Assert.Equal(UpdatePlayerProfileResult.InvalidDisplayName, refused.Value!.Result);
        Assert.Equal("Keeper", own.Value?.DisplayName);
        // No profile was fetched: the read was served from what the accepted update had left in
        // the cache, and the refused update did not overwrite it.
        Assert.Equal(0, server.Server.Faults.CountOf(Own));
    }

    [Fact]
    public async Task Operations_AnswerInvalidArgumentWithTheIndex_AndAfterDisposeThrowNamingTheService()
    {
        var (server, service) = await StartAsync();
        await using var _ = server;

        // Entries 1 and 2 are both bad, and the error names the first of them, index 1.
        var ids = await service.GetPlayerProfilesForUsersAsync(["a", " ", ""]).WaitAsync(s_bound);
        var badges = await service.UpdatePlayerProfileAsync(null, null, null, null, null, ["ok", ""]).WaitAsync(s_bound);
        var empty = await service.GetPlayerProfilesForUsersAsync([]).WaitAsync(s_bound);
        Assert.Throws<ArgumentException>("userId", () => service.EvictFromCache(" "));
        service.Dispose();
        // A second Dispose must be harmless.
        service.Dispose();

        Assert.Equal((PlayerProfileError.InvalidArgument, "userIds contains a null, empty, or whitespace entry at index 1."), (ids.Error.Code, ids.Error.Message));
        Assert.Equal("badgeIds contains a null, empty, or whitespace entry at index 1.", badges.Error.Message);
        Assert.Empty(empty.Value);
        // The block body makes this a synchronous check: the exception has to come out of the call
        // itself, not out of a returned task.
        var e = Assert.Throws<ObjectDisposedException>(() => { service.GetPlayerProfileAsync().Dispose(); });
        Assert.Equal(nameof(PlayerProfileService), e.ObjectName);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => service.GetPlayerProfilesForUsersAsync(["a"]));
    }
}
