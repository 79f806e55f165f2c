using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;
using Bastionfray.Backend.LiveOps.LavaQuest.Module;
using Bastionfray.Backend.LiveOps.LavaQuest.Service;
using Bastionfray.Backend.LiveOps.StreakTournament.Module;
using Bastionfray.Backend.LiveOps.StreakTournament.Service;
using Bastionfray.Backend.Tests.Linking;
using Bastionfray.Backend.Tests.LiveOps.LavaQuest;
using Bastionfray.Backend.Tests.Storage.Module;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.LiveOps;

/// <summary>
/// A device with every container feature bound switches to the account of an e-mail address linked
/// on another device: the switch replaces its synced storage, and each feature binds again for the
/// account signed in now, within the same session.
/// </summary>
public sealed class LiveOpsAccountSwitchTests
{
    const string Email = "kim@mail.test";
    static readonly TimeSpan s_bound = StoragePackageRig.Bound;

    /// <param name="Log">The category its lines are logged in.</param>
    /// <param name="Dropped">What the feature logs when the switch took its previous account's bindings away.</param>
    /// <param name="Bound">Its containers are bound and synced.</param>
    sealed record Feature(string Name, string Log, string Dropped, Func<ServiceScope, bool> Bound);

    static readonly Feature[] s_features =
    [
        new("battle pass", "BattlePassLogger", "the Battle Pass caches of the previous account were dropped", s =>
            s.Get<IBattlePassService>() is { Containers.Count: > 0, ActiveContainerId.Length: > 0 } pass && pass.Containers.Values.All(c => c.HasSyncedOnce)),
        new("daily rewards", "DailyRewardsLogger", "the Daily Rewards caches of the previous account were dropped", s => s.Get<IDailyRewardsService>() is { Containers.Count: > 0, IsInitialized: true }),
        new("lava quest", "LavaQuestLogger", "the Lava Quest cache of the previous account was dropped", s => s.Get<ILavaQuestService>() is { Containers.Count: > 0, IsInitialized: true }),
        new("streak tournament", "StreakTournamentLogger", "the Streak Tournament cache of the previous account was dropped",
            s => s.Get<IStreakTournamentService>() is { Containers.Count: > 0, IsInitialized: true }),
    ];

    [Fact]
    public async Task SwitchingToAnotherAccountsProgress_BindsEveryFeatureAgainForThatAccount_InTheSameSession()
    {
        await using TestServer server = await TestServer.StartAsync();
        var codes = new OutboxCodes(server);
        string other = await Task.Run(async () =>
        {
            using var log = new LogCapture();
            DevozoVezarServices.Add<IEmailCodeVerifier>(codes);
            await using var a = StoragePackageRig.Start(server, log);
            string user = await a.LogInAsync("device-a");
            await a.Api.RequestEmailLinkCodeAsync(Email).WaitAsync(s_bound);
            Assert.Equal(LinkResult.Success, await a.Api.LinkEmailAccountWithCodeAsync(Email, codes.Latest(Email)).WaitAsync(s_bound));
            return user;
        });
        server.Clock.Advance(server.Options.EmailCodeCooldown);

        await Task.Run(async () =>
        {
            using var log = new LogCapture();
            DevozoVezarServices.Add<IEmailCodeVerifier>(codes);
            await using var b = StartWithEveryFeature(server, log);
            await b.LogInAsync("device-b");
            await UntilAsync(log, "every feature bound for the device's own account", () => s_features.All(f => f.Bound(b.Services)));
            // Raised after the features' own handlers, which only take note; each applies the wipe at its next use.
            var replaced = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            b.Storage.OnStorageInvalidated += _ => replaced.TrySetResult();

            LinkOrMergeResult result = await b.Api.LinkOrMergeEmailAccountWithCodeAsync(Email, new Switching(), await RequestCodeAsync(b, codes)).WaitAsync(s_bound);
            Assert.Equal((LinkOrMergeStatus.Merged, other), (result.Status, b.Api.UserId));
            await replaced.Task.WaitAsync(s_bound);

            foreach (Feature feature in s_features)
                await UntilAsync(log, "the " + feature.Name + " bound again after the switch", () => feature.Bound(b.Services));
            Assert.All(s_features, f => Assert.Contains(log.Texts, t => t.Contains(f.Dropped, StringComparison.Ordinal)));
            AssertNoSyncCameTooSoon(log);
            Assert.DoesNotContain(log.Lines, l => l.Level >= LogVerbosity.Error);
            Assert.DoesNotContain(log.Texts, t => t.Contains("flush failed", StringComparison.Ordinal));
        });
    }

    [Fact]
    public async Task AFirstLoginOnADataFolderAnotherAccountLeft_BindsEveryFeatureOnce()
    {
        await using TestServer server = await TestServer.StartAsync();
        await Task.Run(async () =>
        {
            using var log = new LogCapture();
            await using var device = StartWithEveryFeature(server, log);
            await device.PlantAnotherAccountsFilesAsync();

            await device.LogInAsync("device-c");

            await UntilAsync(log, "every feature bound", () => s_features.All(f => f.Bound(device.Services)));
            foreach (Feature feature in s_features)
                await UntilAsync(log, "the " + feature.Name + " kept its bindings on the replaced storage", () => log.Texts.Any(t =>
                    t.StartsWith(feature.Log, StringComparison.Ordinal) && t.Contains("the containers were bound on what it holds now", StringComparison.Ordinal)));
            Assert.All(s_features, f => Assert.Single(log.Texts, t => t.StartsWith(f.Log, StringComparison.Ordinal) && t.Contains("initializing after authentication", StringComparison.Ordinal)));
            AssertNoSyncCameTooSoon(log);
        });
    }

    /// <summary>Each feature bound once for the account: the server refuses a container's second sync within a second of the first.</summary>
    static void AssertNoSyncCameTooSoon(LogCapture log)
    {
        string[] refused = [.. log.Texts.Where(t => t.Contains("ResourceExhausted", StringComparison.Ordinal))];
        Assert.True(refused.Length == 0, string.Join("\n", refused) + "\n\nthe device's log:\n" + string.Join("\n", log.Texts));
    }

    static StoragePackageRig StartWithEveryFeature(TestServer server, LogCapture log) =>
        StoragePackageRig.Start(server, log, battlePassSettings: "{}", dailyRewardsSettings: "{}", lavaQuestSettings: "{}",
            streakTournamentSettings: "{}", beforeStart: services =>
            {
                services.Add<ITrustedTimeService>(new ClockTrustedTime(server.Clock));
                // The login's sync rounds are bounded on the wall clock: here only a hang may reach the bound.
                LavaQuestModuleInstance.In(services).SyncRoundTimeout = s_bound;
                StreakTournamentModuleInstance.In(services).SyncRoundTimeout = s_bound;
            });

    static async Task<string> RequestCodeAsync(StoragePackageRig device, OutboxCodes codes)
    {
        await device.Api.RequestEmailLinkCodeAsync(Email).WaitAsync(s_bound);
        return codes.Latest(Email);
    }

    /// <summary>Waits for a state of the device, failing with its log after the bound.</summary>
    static async Task UntilAsync(LogCapture log, string what, Func<bool> condition)
    {
        using var bounded = new CancellationTokenSource(s_bound);
        try
        {
            while (!condition()) await Task.Delay(10, bounded.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail("did not happen within " + s_bound.TotalSeconds + " s: " + what + "; the device's log:\n" + string.Join("\n", log.Texts));
        }
    }

    sealed class Switching : IAccountConflictResolver
    {
        public async Task<AccountConflictChoice> ResolveAsync(AccountConflict conflict, CancellationToken cancellationToken = default)
        {
            await conflict.PreviewIncomingAsync(cancellationToken);
            return AccountConflictChoice.SwitchToIncomingAccount;
        }
    }
}
