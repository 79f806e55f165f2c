/*
 * Shows one buff's icon and turn count for as long as the BuffManager still lists that buff.
 * SetupSpell binds the buff, OnEnable subscribes to the manager's events, and both end in Refresh,
 * which decides visibility from current state instead of from the event received. Until OnEnable
 * has stored the turn manager, Refresh finds no buffs and keeps the icon hidden.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>One spell buff's icon under a castle bar with its remaining turns; it hides when the buff ends.</summary>
public sealed class BuffUI : Behaviour
{
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;

    public SceneObject? BuffParent;
    public UiImage? BuffImage;
    public Label? RemainingTurnsText;

    int _teamIndex;
    bool _hasBinding;
    [NoClone] Buff? _spellBuff;
    [NoClone] BuffManager? _hooked;
    [NoClone] Action<int, Buff>? _onBuff;
    [NoClone] TurnManager? _turns;

    public Buff? Bound => _hasBinding ? _spellBuff : null;

    BuffManager? Buffs => _turns?.BuffManager;

    protected override void OnEnable()
    {
        _turns = _turnManager.Value;
        if (Buffs is not { } buffs) return;
        _onBuff ??= OnBuffEvent;
        buffs.OnBuffAdded += _onBuff;
        buffs.OnBuffRemoved += _onBuff;
        buffs.OnBuffTicked += _onBuff;
        _hooked = buffs;
        Refresh();
    }

    protected override void OnDisable()
    {
        // Unsubscribes from the manager that was hooked, even if the turn manager has since moved
        // to another.
        if (_hooked is not { } buffs) return;
        buffs.OnBuffAdded -= _onBuff;
        buffs.OnBuffRemoved -= _onBuff;
        buffs.OnBuffTicked -= _onBuff;
        _hooked = null;
    }

    void OnBuffEvent(int team, Buff buff)
    {
        // Matches by reference, so another buff with equal contents does not refresh this icon.
        if (_hasBinding && team == _teamIndex && ReferenceEquals(buff, _spellBuff)) Refresh();
    }

    public void SetupSpell(int spellTeamIndex, Buff? buff, SpellDefinition? definition)
    {
        // Clears the old binding first, so a buff that is rejected below leaves the icon hidden
        // and unbound.
        _hasBinding = false;
        _spellBuff = null;
        BuffParent?.SetActive(false);
        if (buff is not { IsSpellBuff: true } || definition is null) return;
        _teamIndex = spellTeamIndex;
        _spellBuff = buff;
        _hasBinding = true;
        if (BuffImage is not null) BuffImage.Sprite = definition.Icon;
        Refresh();
    }

    void Refresh()
    {
        // Turns left are not enough: the buff must also still be in its team's list, and the team
        // index must lie within the array.
        bool shown = _hasBinding && _spellBuff is { TurnsRemaining: > 0 } buff && Buffs is { } buffs
            && _teamIndex >= 0 && _teamIndex < buffs.Buffs.Length && buffs.Buffs[_teamIndex].Contains(buff);
        if (shown && RemainingTurnsText is not null)
            RemainingTurnsText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", _spellBuff!.TurnsRemaining);
        BuffParent?.SetActive(shown);
    }

    public RectTransform InfoAnchor =>
        BuffImage?.RectTransform ?? BuffParent?.GetComponent<RectTransform>() ?? RectTransform.Of(SceneObject);
}
