#if DEBUG
using System.Collections;
using System.Globalization;
using Bastionfray.Engine;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// Debug builds: with BASTIONFRAY_SCRIPTED_PASS_TOKENS set to a number of matches, counts that many
/// won matches' tokens into the outbox once the pass is ready and asks for their delivery; with
/// BASTIONFRAY_SCRIPTED_PASS_HOLD also set, holds the game after the delivery reached the server
/// and before it is confirmed, so that a run can be killed there.
/// </summary>
public sealed class ScriptedSeasonPass : Behaviour
{
    public const string TokensVariable = "BASTIONFRAY_SCRIPTED_PASS_TOKENS";
    public const string HoldVariable = "BASTIONFRAY_SCRIPTED_PASS_HOLD";
    public const string HoldingLine = "Season pass delivery reached the server; holding before its confirmation.";

    int matches;

    internal static void AttachWhenAsked(SceneObject root)
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(TokensVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) || count < 1) return;
        root.AddComponent<ScriptedSeasonPass>().matches = count;
    }

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        BattlePassManager? pass = null;
        BattlePassFeatureInfo? season = null;
        BattlePassProgressStore? store = null;
        while (pass is not { IsReady: true } || season is not { IsRunning: true } || store is null)
        {
            yield return null;
            pass = BattlePassManager.Instance;
            season = pass?.IsReady == true ? pass.ActiveFeature : null;
            store = season is null ? null : pass!.GetProgressStore();
        }
        int counted = 0;
        for (int i = 1; i <= matches; i++)
            counted += store.Award(season.ContainerId, season.InstanceId, "scripted-" + Guid.NewGuid().ToString("N") + ":base", season.TokensGain);
        Log.Info("Scripted season pass tokens counted: " + counted.ToString(CultureInfo.InvariantCulture) + ".");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(HoldVariable)))
            pass.AfterDeliveryReachedServer = async token =>
            {
                Log.Info(HoldingLine);
                await Task.Delay(TimeSpan.FromSeconds(60), token);
            };
        pass.RequestStateProcessing(true);
    }
}
#endif
