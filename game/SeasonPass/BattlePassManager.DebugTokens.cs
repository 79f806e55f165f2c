#if DEBUG
using System.Numerics;
using Bastionfray.Engine;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.SeasonPass;

// Tokens granted from the debug tools, counted into the outbox like a match's and delivered by the next sync.
public sealed partial class BattlePassManager
{
    public const string DebugTokensNeedSave = "An active pass and a writable, loaded game save are required.";

    public static void AddBattlePassTokenDebug(int amount)
    {
        if (Instance is { } manager) manager.AddDebugTokens(amount);
        else Log.Warning("Cannot add debug battle pass tokens: BattlePassManager is missing.");
    }

    /// <summary>Grants <paramref name="amount"/> tokens to the current pass; -1 is one match's worth.</summary>
    public void AddDebugTokens(int amount)
    {
        try
        {
            BattlePassFeatureInfo? feature = GetCurrentPresentationFeature();
            if (feature is not { IsRunning: true } || !IsFeatureEnabled
                || GameDataManager.Instance is not { IsSaveLoaded: true, IsReplacingSave: false, BLOCK_STATE: false }
                || !LoadingManager.IsLoadingComplete || !FileBasedPrefs.CanSave || LeaseBlocked())
                throw new InvalidOperationException(DebugTokensNeedSave);
            if (amount == -1) amount = feature.TokensGain;
            if (amount < 1) throw new ArgumentOutOfRangeException(nameof(amount), "Debug token amount must be positive.");
            BattlePassProgressStore store = GetProgressStore() ?? throw new InvalidOperationException("The battle pass progress owner is unavailable.");
            store.Award(feature.ContainerId, feature.InstanceId, "debug:" + Guid.NewGuid().ToString("N"), amount);
            SetTokenFlightOrigin(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            RequestStateProcessing(true);
            LastProgressError = null;
            NotifyStateChanged();
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            Log.Warning("Could not add debug battle pass tokens: " + e.Message);
        }
    }
}
#endif
