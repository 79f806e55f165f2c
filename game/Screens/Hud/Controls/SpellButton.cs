/*
 * Shows one spell and turns clicks on its button into the Clicked event, which the spell bar
 * subscribes to per slot. InitVisuals has to run first, as the popup needs the definition it
 * stores; UpdateVisuals then switches between the coloured and the greyed images. A long press
 * opens the popup through TryShowInfoPopup and sets a flag that makes OnSpellButtonClick swallow
 * the click of that same press.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Core.Catalogue;

namespace Bastionfray.Game.Screens.Hud.Controls;

/// <summary>One spell of the spell bar: its icon in colour or greyed, a glow while castable, and its description popup.</summary>
public sealed class SpellButton : Behaviour
{
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public UiImage? SpellImage, SpellImageGreyed;
    public SceneObject? Glow;
    public UiImage? FillImage;
    public UiImage? BackgroundImage, BackgroundImageGreyed;
    public Button? button;
    [NoClone] public SpellDefinition? spellDefinition;
    public SpellInfoUI? infoPanel;
    [NoClone] bool _suppressNextPress;

    public event Action? Clicked;

    public bool IsCastableLook => Glow is { ActiveSelf: true };

    protected override void Awake()
    {
        button ??= GetComponentInChildren<Button>();
        infoPanel ??= GetComponentInChildren<SpellInfoUI>(true);
        button?.OnClick.AddListener(OnSpellButtonClick);
    }

    protected override void OnDisable() => HideInfoPopup();

    protected override void OnDestroy()
    {
        HideInfoPopup();
        button?.OnClick.RemoveListener(OnSpellButtonClick);
    }

    public void InitVisuals(SpellDefinition definition)
    {
        spellDefinition = definition;
        if (SpellImage is not null) SpellImage.Sprite = definition.icon;
        if (SpellImageGreyed is not null) SpellImageGreyed.Sprite = definition.icon;
        if (BackgroundImage is not null && _itemFactory.Value is { } catalogue) BackgroundImage.Color = catalogue.GetColorBySpellRarity(definition.rartiy);
        // Starts greyed; SpellUIController sends the real castable state once it has filled its
        // buttons.
        UpdateVisuals(false, 0f);
    }

    public void UpdateVisuals(bool canCast, float fill)
    {
        Glow?.SetActive(canCast);
        SpellImage?.SceneObject.SetActive(canCast);
        BackgroundImage?.SceneObject.SetActive(canCast);
        SpellImageGreyed?.SceneObject.SetActive(!canCast);
        BackgroundImageGreyed?.SceneObject.SetActive(!canCast);
    }

    public bool TryShowInfoPopup()
    {
        // False tells the long press that nothing opened, so its release still counts as a tap.
        if (infoPanel is null || spellDefinition is null) return false;
        infoPanel.Show(spellDefinition.id);
        return true;
    }

    public void HideInfoPopup() => infoPanel?.Hide();

    public void SuppressNextPress() => _suppressNextPress = true;

    public void ClearPressSuppression() => _suppressNextPress = false;

    void OnSpellButtonClick()
    {
        if (_suppressNextPress)
        {
            // The flag is spent by the click it blocks, so a later tap reaches Clicked even before
            // the long press clears the flag at the end of the frame.
            _suppressNextPress = false;
            return;
        }
        Clicked?.Invoke();
    }
}
