/*
 * Connects the spell buttons under this object to the spell system of castle container 0. TryBind
 * looks for that system when the bar is enabled and again from Update until one is bound and
 * alive, then subscribes to its events and to the buttons. InitUI gives spells to buttons by slot
 * index, OnManaChanged refreshes which ones look castable, and a click goes back to the system as
 * TryCast with the same index. Unbind undoes the subscriptions before another system is taken and
 * on destruction.
 */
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
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    [NoClone] SpellButton[] _spellButtons = [];
    [NoClone] SpellSystem? _spellSystem;
    [NoClone] Action[]? _clickHandlers;
    [NoClone] Action? _initUI;
    [NoClone] Action<int>? _onMana;

    public IReadOnlyList<SpellButton> Buttons => _spellButtons;
    public SpellSystem? BoundSpellSystem => _spellSystem;

    [Needs] readonly ServiceRef<BattleCatalogue> _catalogue = default;
    BattleCatalogue? Catalogue => _catalogue.Value;

    protected override void OnEnable() => TryBind();

    protected override void Update()
    {
        if (_spellSystem is null || !_spellSystem.IsAlive) TryBind();
    }

    protected override void OnDisable()
    {
        // Disabling closes the popups but keeps the subscriptions, which last until OnDestroy or a
        // change of spell system.
        foreach (SpellButton button in _spellButtons) button?.HideInfoPopup();
    }

    protected override void OnDestroy() => Unbind();

    void TryBind()
    {
        SpellSystem? found = _castleSpawnManager.Value?.GetCastleContainerObject(0)?.GetComponent<SpellSystem>();
        if (found is null || ReferenceEquals(found, _spellSystem)) return;
        // Must run before _spellButtons is replaced, since it pairs the old handlers with the old
        // buttons by index.
        Unbind();
        _spellSystem = found;
        _spellButtons = SceneObject.GetComponentsInChildren<SpellButton>(true).ToArray();
        _initUI ??= InitUI;
        _onMana ??= OnManaChanged;
        found.InitSpells += _initUI;
        if (found.Resource is { } resource) resource.ManaChanged += _onMana;
        _clickHandlers = new Action[_spellButtons.Length];
        for (int j = 0; j < _spellButtons.Length; j++)
        {
            // Each handler needs its own copy: the loop variable is shared, so with three buttons
            // every click would otherwise send slot 3.
            int slot = j;
            _clickHandlers[j] = () => OnSpellButtonClicked(slot);
            _spellButtons[j].Clicked += _clickHandlers[j];
        }
        // A loadout that is already there is shown now, without waiting for the next InitSpells.
        if (found.Loadout is not null) InitUI();
    }

    void Unbind()
    {
        if (_spellSystem is not null)
        {
            _spellSystem.InitSpells -= _initUI;
            if (_spellSystem.Resource is { } resource) resource.ManaChanged -= _onMana;
        }
        if (_clickHandlers is not null)
            for (int j = 0; j < _clickHandlers.Length && j < _spellButtons.Length; j++)
                if (_spellButtons[j] is { } button) button.Clicked -= _clickHandlers[j];
        _clickHandlers = null;
        _spellSystem = null;
    }

    public void OnSpellButtonClicked(int slot) => _spellSystem?.TryCast(slot);

    public void InitUI()
    {
        BattleCatalogue? catalogue = Catalogue;
        SpellLoadout? loadout = _spellSystem?.Loadout;
        for (int i = 0; i < _spellButtons.Length; i++)
        {
            // A button shows only if its slot holds a spell with a definition; with two spells and
            // four buttons, buttons 2 and 3 are hidden.
            if (loadout is not null && i < loadout.SpellCount && loadout.TryGetSpellId(i, out SpellId id) && catalogue?.GetSpellDefinition(id) is { } definition)
            {
                _spellButtons[i].SceneObject.SetActive(true);
                _spellButtons[i].InitVisuals(definition);
            }
            else _spellButtons[i].SceneObject.SetActive(false);
        }
        OnManaChanged(_spellSystem?.Resource?.CurrentMana ?? 0);
    }

    /// <summary>
    /// Castability comes from asking CanCast for each spell, not from the amount passed in.
    /// </summary>
    public void OnManaChanged(int mana)
    {
        if (_spellSystem?.Loadout is not { } loadout) return;
        BattleCatalogue? catalogue = Catalogue;
        for (int i = 0; i < loadout.SpellCount && i < _spellButtons.Length; i++)
            if (loadout.TryGetSpellId(i, out SpellId id) && catalogue?.GetSpellDefinition(id) is not null)
                _spellButtons[i].UpdateVisuals(_spellSystem.CanCast(id, false), 0f);
    }
}
