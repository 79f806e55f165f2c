/*
 * Tests how the push token lifecycle registers and deletes its token as the player logs in and
 * out. The tests raise the login and logout events themselves through ScriptedEvents, hand in
 * tokens with TokenReceived, and count the update and delete calls that reach a test server.
 * Sending runs in the background after a login or a new token, so Until waits for the state to
 * change before a test goes on.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Push;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Tests.Transport.Clients;
using Bastionfray.Backend.Transport.Clients.Push;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Push;

public sealed class FcmTokenLifecycleTests
{
    const string Update = "/nakama.api.Fcm/FcmTokenUpdate";
    const string Delete = "/nakama.api.Fcm/FcmTokenDelete";
    static readonly TimeSpan s_bound = ClientServer.Bound;

    /// <summary>The facade's login and logout events, raised by the test.</summary>
    sealed class ScriptedEvents : INakamaApiEvents
    {
#pragma warning disable CS0067 // the events the lifecycle does not use
        public event OnPostAuthenticationDelegate? OnPostAuthentication;
        public event OnInitFinishedDelegate? OnInitFinished;
        public event OnAuthenticationCompletedDelegate? OnAuthenticationCompleted;
        public event OnAuthenticationFailedDelegate? OnAuthenticationFailed;
        public event OnAccountLinkedDelegate? OnAccountLinked;
        public event OnAccountUnlinkedDelegate? OnAccountUnlinked;
        public event OnAccountMergedDelegate? OnAccountMerged;
        public event OnPreLogoutDelegate? OnPreLogout;
        public event OnLogoutDelegate? OnLogout;
        public event OnClearLocalDataDelegate? OnClearLocalData;
#pragma warning restore CS0067

        public void Login() => OnAuthenticationCompleted?.Invoke("user", false);

        /// <summary>
        /// Pre-logout handlers finish before logout is raised. Both events need a subscriber, so
        /// this can be called only while a lifecycle is attached. With several handlers on one
        /// event, only the task of the last would be awaited.
        /// </summary>
        public async Task LogoutAsync()
        {
            await OnPreLogout!(CancellationToken.None);
            await OnLogout!();
        }

        /// <summary>
        /// Adds up the three events the lifecycle subscribes to, an event without handlers counting
        /// as 0. A sum of 0 therefore means it let go of them all.
        /// </summary>
        public int Subscribers => (OnAuthenticationCompleted?.GetInvocationList().Length ?? 0) + (OnPreLogout?.GetInvocationList().Length ?? 0)
            + (OnLogout?.GetInvocationList().Length ?? 0);
    }

    static async Task Until(Func<bool> condition, FcmTokenLifecycle lifecycle)
    {
        var changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribing comes before the check, so a change between the two is not missed. The
        // handler stays attached and may fire again, which TrySetResult tolerates.
        lifecycle.StateChanged += () => { if (condition()) changed.TrySetResult(); };
        if (!condition()) await changed.Task.WaitAsync(s_bound);
    }

    [Fact]
    public async Task ATokenBeforeLogin_IsSentAtLogin_NotAgainWhenRepeated_AndAgainAfterTheNextLogin()
    {
        using var log = new LogCapture();
        var (server, client) = await ClientServer.StartAsync<IFcmClient>(new GrpcFcmClient());
        await using var _ = server;
        var events = new ScriptedEvents();
        using var lifecycle = new FcmTokenLifecycle(client, events, MobilePlatform.Android);

        lifecycle.TokenReceived("token-a");
        // Read before the login, because the total at the end could not show that a call had been
        // made too early.
        int beforeLogin = server.Server.Faults.CountOf(Update);
        events.Login();
        await Until(() => lifecycle.IsTokenRegistered, lifecycle);
        lifecycle.TokenReceived("token-a");
        await events.LogoutAsync();
        // Captured now, since the next login sets the flag again.
        bool registeredAfterLogout = lifecycle.IsTokenRegistered;
        events.Login();
        await Until(() => lifecycle.IsTokenRegistered, lifecycle);

        Assert.Equal(0, beforeLogin);
        Assert.False(registeredAfterLogout);
        // Two logins give two updates. The repeated token-a while registered adds none, and the
        // one logout gives the one delete.
        Assert.Equal(2, server.Server.Faults.CountOf(Update));
        Assert.Equal(1, server.Server.Faults.CountOf(Delete));
        Assert.Equal("token-a", lifecycle.LastToken);
    }

    [Fact]
    public async Task AnUnimplementedDeleteAtLogout_StopsEveryLaterSend()
    {
        using var log = new LogCapture();
        var (server, client) = await ClientServer.StartAsync<IFcmClient>(new GrpcFcmClient());
        await using var _ = server;
        var events = new ScriptedEvents();
        var lifecycle = new FcmTokenLifecycle(client, events, MobilePlatform.Ios);
        events.Login();
        lifecycle.TokenReceived("token-a");
        await Until(() => lifecycle.IsTokenRegistered, lifecycle);
        // Set only after the registration is complete, so the failure strikes the delete at logout
        // and not the first update.
        server.Server.Faults.On(Delete, Fault.Fail(StatusCode.Unimplemented));

        await events.LogoutAsync();
        events.Login();
        lifecycle.TokenReceived("token-b");
        lifecycle.Dispose();
        lifecycle.Dispose();

        // The one update is from before the logout. Neither the second login nor token-b caused
        // another, because the Unimplemented answer switched off the calls.
        Assert.Equal(1, server.Server.Faults.CountOf(Update));
        Assert.EndsWith("serverFcmUnsupported=True", lifecycle.Describe(), StringComparison.Ordinal);
        Assert.Contains(log.Texts, t => t.EndsWith("FCM token delete returned Unimplemented; server has no FCM service. Disabling FCM RPCs for this process.", StringComparison.Ordinal));
        Assert.Equal(0, events.Subscribers);
    }
}
