#if DEBUG
using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// Debug builds: with BASTIONFRAY_SCRIPTED_PASS_TOKENS set to a number of matches, counts that many
/// won matches' tokens into the outbox once the pass is ready and asks for their delivery ("N,M": M
/// matches more once the first delivery is on its way, as matches won while the server holds it); with
/// BASTIONFRAY_SCRIPTED_PASS_HOLD also set, holds the game after the delivery reached the server
/// and before it is confirmed, so that a run can be killed there. BASTIONFRAY_SCRIPTED_PASS_ARENA raises
/// the loaded save to that arena; BASTIONFRAY_SCRIPTED_PASS_BUY buys the premium track once the shop
/// may sell it, and with the hold variable holds the game after the store charged and before the
/// store manager heard of it. BASTIONFRAY_SCRIPTED_PASS_CLAIM (a step of the claim: Validated, Recorded,
/// ContainerClaimed, Applying, SaveWritten, Settled) claims the first free milestone once it can be
/// claimed (with BASTIONFRAY_SCRIPTED_PASS_CLAIM_INFINITE set, the repeatable reward, claimed through the
/// container), and with the hold variable holds the game after that step.
/// </summary>
public sealed class ScriptedBattlePass : Behaviour
{
    [Needs] readonly ServiceRef<BattlePassManager> _battlePassManager = default;
    [Needs] readonly ServiceRef<Meta.Startup.GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<Meta.Startup.Loading.LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<Meta.Progression.Progress.ProgressManager> _progressManager = default;

    public const string TokensVariable = "BASTIONFRAY_SCRIPTED_PASS_TOKENS";
    public const string HoldVariable = "BASTIONFRAY_SCRIPTED_PASS_HOLD";
    public const string HoldingLine = "Season pass delivery reached the server; holding before its confirmation.";
    public const string ArenaVariable = "BASTIONFRAY_SCRIPTED_PASS_ARENA";
    public const string BuyVariable = "BASTIONFRAY_SCRIPTED_PASS_BUY";
    public const string ChargeHoldingLine = "Season pass store charge made; holding before the store manager hears of it.";
    public const string ClaimVariable = "BASTIONFRAY_SCRIPTED_PASS_CLAIM";
    public const string ClaimHoldingLine = "Season pass claim holding after step ";
    public const string ClaimInfiniteVariable = "BASTIONFRAY_SCRIPTED_PASS_CLAIM_INFINITE";

    int _matches;
    int _laterMatches;
    int _arena;
    bool _buy;
    BattlePassManager.ClaimStep? _claimHold;
    [NoClone] Action<Meta.Progression.Progress.ProgressManager?, int> _skipTutorials = (_, _) => { };

    /// <param name="skipTutorials">The debug tools' skip of the tutorials of <paramref name="root"/>'s world, for a given number of matches played.</param>
    internal static void AttachWhenAsked(SceneObject root, Action<Meta.Progression.Progress.ProgressManager?, int> skipTutorials)
    {
        string[] batches = (Environment.GetEnvironmentVariable(TokensVariable) ?? "").Split(',');
        int.TryParse(batches[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count);
        int later = 0;
        if (batches.Length > 1) int.TryParse(batches[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out later);
        int.TryParse(Environment.GetEnvironmentVariable(ArenaVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level);
        bool buy = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(BuyVariable));
        BattlePassManager.ClaimStep? claim = Enum.TryParse(Environment.GetEnvironmentVariable(ClaimVariable), out BattlePassManager.ClaimStep step) ? step : null;
        if (count < 1 && level < 1 && !buy && claim is null) return;
        ScriptedBattlePass script = root.AddComponent<ScriptedBattlePass>();
        (script._matches, script._laterMatches, script._arena, script._buy, script._claimHold, script._skipTutorials) =
            (count, Math.Max(0, later), buy || claim is not null ? Math.Max(level, BattlePassManager.MinimumArena) : level, buy, claim, skipTutorials);
    }

    protected override void Start()
    {
        if (_arena >= 1) StartRoutine(RaiseArena());
        if (_buy) StartRoutine(Buy());
        if (_matches >= 1) StartRoutine(Run());
        if (_claimHold is { } step) StartRoutine(Claim(step));
    }

    IEnumerator Claim(BattlePassManager.ClaimStep hold)
    {
        bool infinite = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ClaimInfiniteVariable));
        BattlePassManager? pass = null;
        while (pass is null || !(infinite ? CanClaimInfinite(pass) : pass.CanClaim(BattlePassManager.FreeTrackId, 1)))
        {
            yield return null;
            pass = _battlePassManager.Value;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(HoldVariable)))
            pass.AfterClaimStep = step =>
            {
                if (step != hold) return;
                Log.Info(ClaimHoldingLine + step + ".");
                Thread.Sleep(TimeSpan.FromSeconds(60));
            };
        BattlePassRewardPayout payout = infinite ? pass.ClaimInfiniteReward() : pass.ClaimReward(BattlePassManager.FreeTrackId, 1);
        pass.AfterClaimStep = null;
        Log.Info("Scripted season pass claim: " + (payout.Success ? "paid" : payout.Error) + ".");
    }

    static bool CanClaimInfinite(BattlePassManager pass) =>
        pass is { IsReady: true, IsBusy: false, HasUnsettledRewards: false } && pass.HasSafeRewardSave()
        && pass.CurrentData is { InfiniteReward.Enabled: true } data && BattlePassClaims.HasInfiniteBalance(data);

    IEnumerator RaiseArena()
    {
        while (_gameDataManager.Value is not { IsSaveLoaded: true, ProgressSave.PlayerInfo: not null }) yield return null;
        Meta.Progression.Progress.ProgressSave save = _gameDataManager.Value.ProgressSave!;
        if (save.PlayerInfo!.PlayerLevel >= _arena) yield break;
        while (_progressManager.Value is null || _loadingManager.Value?.IsLoadingComplete != true) yield return null;
        save.PlayerInfo.PlayerLevel = _arena;
        save.ChangeData();
        // The shop, and with it the pass, opens only after the tutorials.
        _skipTutorials(_progressManager.Value, 11);
        Core.Events.OWKEventManager.TriggerEvent(Core.Events.EventName.CheckFeatureUnlock);
        Log.Info("Scripted season pass: arena raised to " + _arena.ToString(CultureInfo.InvariantCulture) + ", tutorials finished.");
    }

    IEnumerator Buy()
    {
        BattlePassManager? pass = null;
        while (pass is not { CanPurchasePremium: true })
        {
            yield return null;
            pass = _battlePassManager.Value;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(HoldVariable)))
            pass.BeforeStorePaymentRecorded = () =>
            {
                Log.Info(ChargeHoldingLine);
                Thread.Sleep(TimeSpan.FromSeconds(60));
            };
        Task<bool> buying = pass.PurchasePremiumAsync();
        while (!buying.IsCompleted) yield return null;
        Log.Info("Scripted season pass purchase: " + (buying.IsCompletedSuccessfully && buying.FinishedResult() ? "unlocked" : "not unlocked: " + pass.LastProgressError) + ".");
    }

    IEnumerator Run()
    {
        BattlePassManager? pass = null;
        BattlePassFeatureInfo? season = null;
        BattlePassProgressStore? store = null;
        while (pass is not { IsReady: true } || season is not { IsRunning: true } || store is null)
        {
            yield return null;
            pass = _battlePassManager.Value;
            season = pass?.IsReady == true ? pass.ActiveFeature : null;
            store = season is null ? null : pass!.GetProgressStore();
        }
        Log.Info("Scripted season pass tokens counted: " + Award(store, season, _matches).ToString(CultureInfo.InvariantCulture) + ".");
        // With a scripted claim the hold is the claim's.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(HoldVariable)) && _claimHold is null)
            pass.AfterDeliveryReachedServer = async token =>
            {
                Log.Info(HoldingLine);
                await Task.Delay(TimeSpan.FromSeconds(60), token);
            };
        pass.RequestStateProcessing(true);
        if (_laterMatches < 1) yield break;
        while (store.FindTokens(season.ContainerId, season.InstanceId) is not { SendingId: not null }) yield return null;
        Log.Info("Scripted season pass tokens counted while a delivery is on its way: " + Award(store, season, _laterMatches).ToString(CultureInfo.InvariantCulture) + ".");
        pass.RequestStateProcessing(true);
    }

    static int Award(BattlePassProgressStore store, BattlePassFeatureInfo season, int matches)
    {
        int counted = 0;
        for (int i = 1; i <= matches; i++)
            counted += store.Award(season.ContainerId, season.InstanceId, "scripted-" + Guid.NewGuid().ToString("N") + ":base", season.TokensGain);
        return counted;
    }
}
#endif
