/*
 * Keeps a badge in step with the number of collectable battle pass rewards. It refreshes when
 * enabled and on each UpdateIndicator event, and listens only while enabled.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;

namespace Bastionfray.Game.Screens.Shop.BattlePass;

/// <summary>The older battle pass's badge with the number of reached rewards waiting to be claimed.</summary>
public sealed class BattlePassIndicatorOld : Behaviour
{
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;

    public SceneObject? background;
    public Label? amountText;

    protected override void OnEnable()
    {
        OWKEventManager.StartListening(EventName.UpdateIndicator, Refresh);
        Refresh();
    }

    protected override void OnDisable() => OWKEventManager.StopListening(EventName.UpdateIndicator, Refresh);

    public void Refresh()
    {
        // Before loading is complete the badge keeps its current state; a later event or enabling
        // brings it up to date.
        if (_loadingManager.Value?.IsLoadingCompleteBeforeBlend != true) return;
        // A missing progress manager counts as zero rewards, which hides both the background and
        // the number.
        int ready = _progressManager.Value?.GetCollectableBattlePassReward() ?? 0;
        background?.SetActive(ready != 0);
        amountText?.SceneObject.SetActive(ready != 0);
        if (amountText is not null) amountText.Text = ready.ToString(CultureInfo.InvariantCulture);
    }
}
