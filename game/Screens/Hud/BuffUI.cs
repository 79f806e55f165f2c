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
    [Needs] readonly ServiceRef<TurnManager> m_TurnManager = default;

    public SceneObject? BuffParent;
    public UiImage? BuffImage;
    public Label? RemainingTurnsText;

    int teamIndex;
    bool hasBinding;
    [NoClone] Buff? spellBuff;
    [NoClone] BuffManager? m_hooked;
    [NoClone] Action<int, Buff>? m_onBuff;
    [NoClone] TurnManager? m_turns;

    public Buff? Bound => hasBinding ? spellBuff : null;

    BuffManager? Buffs => m_turns?.BuffManager;

    protected override void OnEnable()
    {
        m_turns = m_TurnManager.Value;
        if (Buffs is not { } buffs) return;
        m_onBuff ??= OnBuffEvent;
        buffs.OnBuffAdded += m_onBuff;
        buffs.OnBuffRemoved += m_onBuff;
        buffs.OnBuffTicked += m_onBuff;
        m_hooked = buffs;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (m_hooked is not { } buffs) return;
        buffs.OnBuffAdded -= m_onBuff;
        buffs.OnBuffRemoved -= m_onBuff;
        buffs.OnBuffTicked -= m_onBuff;
        m_hooked = null;
    }

    void OnBuffEvent(int team, Buff buff)
    {
        if (hasBinding && team == teamIndex && ReferenceEquals(buff, spellBuff)) Refresh();
    }

    public void SetupSpell(int spellTeamIndex, Buff? buff, SpellDefinition? definition)
    {
        hasBinding = false;
        spellBuff = null;
        BuffParent?.SetActive(false);
        if (buff is not { IsSpellBuff: true } || definition is null) return;
        teamIndex = spellTeamIndex;
        spellBuff = buff;
        hasBinding = true;
        if (BuffImage is not null) BuffImage.Sprite = definition.Icon;
        Refresh();
    }

    void Refresh()
    {
        bool shown = hasBinding && spellBuff is { TurnsRemaining: > 0 } buff && Buffs is { } buffs
            && teamIndex >= 0 && teamIndex < buffs.Buffs.Length && buffs.Buffs[teamIndex].Contains(buff);
        if (shown && RemainingTurnsText is not null)
            RemainingTurnsText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", spellBuff!.TurnsRemaining);
        BuffParent?.SetActive(shown);
    }

    public RectTransform InfoAnchor =>
        BuffImage?.RectTransform ?? BuffParent?.GetComponent<RectTransform>() ?? RectTransform.Of(SceneObject);
}
