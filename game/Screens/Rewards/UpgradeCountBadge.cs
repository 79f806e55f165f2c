using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>A main menu badge that counts what can be built or upgraded now: hidden when there is
/// nothing, recounted on every <see cref="EventName.UpdateIndicator"/> while enabled.</summary>
public abstract class UpgradeCountBadge : Behaviour
{
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;

    public UiImage? BGImage;
    public Label? Amount;

    protected override void OnEnable()
    {
        UpdateIndicator();
        OWKEventManager.StartListening(EventName.UpdateIndicator, UpdateIndicator);
    }

    protected override void OnDisable() => OWKEventManager.StopListening(EventName.UpdateIndicator, UpdateIndicator);

    /// <summary>The number the badge shows now, or null when it hides.</summary>
    protected abstract int? CountNow(ProgressManager progress);

    public void UpdateIndicator()
    {
        if (_loadingManager.Value?.IsLoadingCompleteBeforeBlend != true || _progressManager.Value is not { } progress) return;
        int? count = CountNow(progress);
        BGImage?.SceneObject.SetActive(count is not null);
        if (Amount is null) return;
        Amount.SceneObject.SetActive(count is not null);
        if (count is { } n) Amount.Text = n.ToString(CultureInfo.InvariantCulture);
    }
}
