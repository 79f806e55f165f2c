using System.Globalization;
using Bastionfray.Engine;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>The badge on the hero page's button: how many heroes (once the hero editor is open) and
/// spells (once spells are unlocked) can be upgraded now. Recounts on every <see cref="EventName.UpdateIndicator"/>.</summary>
public sealed class HeroEditIndicator : Behaviour
{
    public UiImage? BGImage;
    public Label? Amount;

    protected override void OnEnable()
    {
        UpdateIndicator();
        OWKEventManager.StartListening(EventName.UpdateIndicator, UpdateIndicator);
    }

    protected override void OnDisable() => OWKEventManager.StopListening(EventName.UpdateIndicator, UpdateIndicator);

    /// <summary>The badge's number, or none when it hides.</summary>
    public static int? Count(int heroes, bool heroEditorUnlocked, int spells, bool spellsUnlocked)
    {
        int h = heroEditorUnlocked ? heroes : 0;
        if (h <= 0 && !(spellsUnlocked && spells > 0)) return null;
        return spellsUnlocked ? h + spells : h;
    }

    public void UpdateIndicator()
    {
        if (!LoadingManager.IsLoadingCompleteBeforeBlend || ProgressManager.Instance is not { } progress) return;
        bool editor = World.Services.Get<IHeroEditorGate>()?.IsHeroEditorUnlocked == true;
        int? count = Count(progress.GetHeroUpgradeAmount(), editor, progress.GetSpellUpgradeAmount(), progress.IsSpellFeatureUnlocked());
        BGImage?.SceneObject.SetActive(count is not null);
        if (Amount is null) return;
        Amount.SceneObject.SetActive(count is not null);
        if (count is { } n) Amount.Text = string.Format(CultureInfo.InvariantCulture, "{0}", n);
    }
}
