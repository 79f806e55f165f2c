using System.Globalization;
using Bastionfray.Engine;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>Counts the castle cells the player can build or upgrade now; shown only when there are some
/// and castle editing is unlocked. Recounts on every <see cref="EventName.UpdateIndicator"/>.</summary>
public sealed class CastleEditIndicator : Behaviour
{
    public UiImage? BGImage;
    public Label? Amount;

    protected override void OnEnable()
    {
        UpdateIndicator();
        OWKEventManager.StartListening(EventName.UpdateIndicator, UpdateIndicator);
    }

    protected override void OnDisable() => OWKEventManager.StopListening(EventName.UpdateIndicator, UpdateIndicator);

    public void UpdateIndicator()
    {
        if (!LoadingManager.IsLoadingCompleteBeforeBlend || ProgressManager.Instance is not { } progress) return;
        int amount = progress.CheckFeatureUnlock(FeatureUnlock.CastleEditing) ? progress.GetCastleEditAmount(-1) : 0;
        BGImage?.SceneObject.SetActive(amount != 0);
        if (Amount is null) return;
        Amount.SceneObject.SetActive(amount != 0);
        Amount.Text = amount.ToString(CultureInfo.InvariantCulture);
    }
}
