using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.Tests.LiveOps;

/// <summary>A battle pass server call scripted by the test, counting its calls.</summary>
internal sealed class ScriptedBattlePassClient : IBattlePassClient
{
    /// <summary>
    /// Run anew for each call, so the default hands out fresh data and a test can change the answer
    /// between two syncs.
    /// </summary>
    public Func<BattlePassSyncReply?> Sync { get; set; } = () => BattlePassSyncReply.Of(BattlePassRig.Data());
    public Func<string, BattlePassData?> Unlock { get; set; } = _ => BattlePassRig.Data();
    /// <summary>When set, answers the unlock in place of <see cref="Unlock"/>, when the test lets it.</summary>
    public Func<string, Task<BattlePassData?>>? UnlockLater { get; set; }
    public List<IReadOnlyList<BattlePassClaimedMilestoneRef>> ReportedClaims { get; } = [];
    public List<string> UnlockCalls { get; } = [];
    public int SyncCalls { get; private set; }

    public bool IsReady => true;

    /// <summary>
    /// Subscribing invokes the handler at once and stores nothing, which matches IsReady being true
    /// from the start. There is no later event to raise, so removal has nothing to do.
    /// </summary>
    public event Bastionfray.Backend.Core.Contracts.OnIsReadyDelegate OnIsReady { add => value(); remove { } }

    public Task<BattlePassSyncReply?> SyncAsync(string? instanceId, IReadOnlyDictionary<string, int>? balance,
        IReadOnlyList<BattlePassClaimedMilestoneRef>? claimedMilestones, int infiniteClaimCount, CancellationToken cancellationToken)
    {
        SyncCalls++;
        // A null list is stored as an empty one, which keeps one entry per sync: ReportedClaims[1]
        // belongs to the second call.
        ReportedClaims.Add(claimedMilestones ?? []);
        return Task.FromResult(Sync());
    }

    public Task<BattlePassData?> UnlockTrackAsync(string? instanceId, string? trackId, BattlePassReceipt? receipt, CancellationToken cancellationToken)
    {
        // Locked because unlocks may be asked for from several threads at once, and List does not
        // support concurrent adds.
        lock (UnlockCalls) UnlockCalls.Add(trackId!);
        // Unlock answers when UnlockLater is unset, and also when UnlockLater returns a null task.
        return UnlockLater?.Invoke(trackId!) ?? Task.FromResult(Unlock(trackId!));
    }

    public Task<Dictionary<string, BattlePassConfig?>> GetConfigsAsync(IReadOnlyList<string> instanceIds, CancellationToken cancellationToken) =>
        Task.FromResult(new Dictionary<string, BattlePassConfig?>());
}

/// <summary>A clock whose timers fire at once, recording how long each was asked to wait.</summary>
internal sealed class InstantTimers : TimeProvider
{
    readonly List<TimeSpan> _waits = [];

    public IReadOnlyList<TimeSpan> Waits
    {
        // Returns a copy taken under the lock, so a test can enumerate it while timers are still
        // being created.
        get { lock (_waits) return [.. _waits]; }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        lock (_waits) _waits.Add(dueTime);
        // The requested wait is recorded and replaced by zero, so a 30 second delay fires
        // immediately. The same goes for a timeout built on this clock: it expires at once. The
        // current time is not overridden and keeps running normally.
        return System.CreateTimer(callback, state, TimeSpan.Zero, period);
    }
}

internal static class BattlePassRig
{
    public const string Container = "bp-main";
    public const string Instance = "season-1";

    /// <summary>A free track (milestones 1 to 3, 10 tokens apart) and a locked premium track.</summary>
    public static BattlePassData Data(int tokens = 0, bool premiumLocked = true)
    {
        // Built from new objects on each call, so a test may change the result without affecting
        // another. With tokens at 20, the balance meets free milestones 1 (10) and 2 (20) but not
        // 3 (30).
        var data = new BattlePassData { Balance = { ["tokens"] = tokens } };
        var free = new BattlePassTrackData();
        for (int n = 1; n <= 3; n++)
            free.Milestones[n] = new BattlePassMilestoneData { Requirements = { ["tokens"] = 10 * n }, Rewards = { ["gold"] = 5 } };
        data.Tracks["battlepass_free"] = free;
        var premium = new BattlePassTrackData { Locked = premiumLocked };
        premium.Milestones[1] = new BattlePassMilestoneData { Requirements = { ["tokens"] = 10 }, Rewards = { ["chest"] = 1 } };
        data.Tracks["battlepass_premium"] = premium;
        return data;
    }

    /// <summary>
    /// Arguments left out get fresh caches and instant timers, so handlers share no state unless
    /// the test passes the same cache twice. Pass a cache in to inspect it afterwards. Without a
    /// payment, the provider delegate returns null.
    /// </summary>
    public static BattlePassContainerHandler Handler(IBattlePassClient client, BattlePassDataCache? cache = null, BattlePassPendingUnlockCache? pending = null,
        IBattlePassPaymentProvider? payment = null, TimeProvider? clock = null, Func<Task<bool>>? flushPending = null, string instance = Instance) =>
        new(Container, instance, client, () => true, cache ?? new BattlePassDataCache(), () => { }, () => payment, null, null,
            pending ?? new BattlePassPendingUnlockCache(), flushPending ?? (() => Task.FromResult(true)), _ => { }, null, null, null, null,
            "battlepass_premium", clock ?? new InstantTimers());

    /// <summary>A cache holding <paramref name="data"/> for the container, synced once.</summary>
    public static BattlePassDataCache WarmCache(BattlePassData data) => new()
    {
        DataByContainerId = new() { [Container] = data },
        HasSyncedOnceByContainerId = new() { [Container] = true },
    };
}

internal sealed class ScriptedPayment(Func<string, BattlePassPayment> pay) : IBattlePassPaymentProvider
{
    /// <summary>
    /// The delegate runs during the call itself, so an exception it throws reaches the caller
    /// directly and not through the returned task.
    /// </summary>
    public Task<BattlePassPayment> ProcessPaymentAsync(string productId, CancellationToken cancellationToken) => Task.FromResult(pay(productId));
}
