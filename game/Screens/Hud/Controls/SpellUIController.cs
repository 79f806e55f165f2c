using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Hud.Controls;

/// <summary>
/// The player's spell bar: one button per loadout slot, greyed while the spell cannot be cast; a tap
/// asks the player's spell system to cast that slot. It binds to the player's castle once it stands.
/// </summary>
public sealed class SpellUIController : Behaviour
{
    [Needs] readonly ServiceRef<CastleSpawnManager> m_CastleSpawnManager = default;

    [NoClone] SpellButton[] spellButtons = [];
    [NoClone] SpellSystem? spellSystem;
    [NoClone] Action[]? clickHandlers;
    [NoClone] Action? m_initUI;
    [NoClone] Action<int>? m_onMana;

    public IReadOnlyList<SpellButton> Buttons => spellButtons;
    public SpellSystem? BoundSpellSystem => spellSystem;

    [Needs] readonly ServiceRef<BattleCatalogue> m_catalogue = default;
    BattleCatalogue? Catalogue => m_catalogue.Value;

    protected override void OnEnable() => TryBind();

    protected override void Update()
    {
        if (spellSystem is null || !spellSystem.IsAlive) TryBind();
    }

    protected override void OnDisable()
    {
        foreach (SpellButton button in spellButtons) button?.HideInfoPopup();
    }

    protected override void OnDestroy() => Unbind();

    void TryBind()
    {
        SpellSystem? found = m_CastleSpawnManager.Value?.GetCastleContainerObject(0)?.GetComponent<SpellSystem>();
        if (found is null || ReferenceEquals(found, spellSystem)) return;
        Unbind();
        spellSystem = found;
        spellButtons = SceneObject.GetComponentsInChildren<SpellButton>(true).ToArray();
        m_initUI ??= InitUI;
        m_onMana ??= OnManaChanged;
        found.InitSpells += m_initUI;
        if (found.Resource is { } resource) resource.ManaChanged += m_onMana;
        clickHandlers = new Action[spellButtons.Length];
        for (int j = 0; j < spellButtons.Length; j++)
        {
            int slot = j;
            clickHandlers[j] = () => OnSpellButtonClicked(slot);
            spellButtons[j].Clicked += clickHandlers[j];
        }
        if (found.Loadout is not null) InitUI();
    }

    void Unbind()
    {
        if (spellSystem is not null)
        {
            spellSystem.InitSpells -= m_initUI;
            if (spellSystem.Resource is { } resource) resource.ManaChanged -= m_onMana;
        }
        if (clickHandlers is not null)
            for (int j = 0; j < clickHandlers.Length && j < spellButtons.Length; j++)
                if (spellButtons[j] is { } button) button.Clicked -= clickHandlers[j];
        clickHandlers = null;
        spellSystem = null;
    }

    public void OnSpellButtonClicked(int slot) => spellSystem?.TryCast(slot);

    public void InitUI()
    {
        BattleCatalogue? catalogue = Catalogue;
        SpellLoadout? loadout = spellSystem?.Loadout;
        for (int i = 0; i < spellButtons.Length; i++)
        {
            if (loadout is not null && i < loadout.SpellCount && loadout.TryGetSpellId(i, out SpellId id) && catalogue?.GetSpellDefinition(id) is { } definition)
            {
                spellButtons[i].SceneObject.SetActive(true);
                spellButtons[i].InitVisuals(definition);
            }
            else spellButtons[i].SceneObject.SetActive(false);
        }
        OnManaChanged(spellSystem?.Resource?.CurrentMana ?? 0);
    }

    public void OnManaChanged(int mana)
    {
        if (spellSystem?.Loadout is not { } loadout) return;
        BattleCatalogue? catalogue = Catalogue;
        for (int i = 0; i < loadout.SpellCount && i < spellButtons.Length; i++)
            if (loadout.TryGetSpellId(i, out SpellId id) && catalogue?.GetSpellDefinition(id) is not null)
                spellButtons[i].UpdateVisuals(spellSystem.CanCast(id, false), 0f);
    }
}
