/*
 * Shows one hero of a castle panel and keeps it current while bound. Bind drops the previous hero,
 * fills in name, portrait and rarity colour, attaches to the new hero's events and refreshes
 * status and health. Later health and death events update the slider, and these as well as the
 * global slot effect event lead to RefreshStatusVisual, which picks one overlay and tint.
 * Subscriptions live only while the component is enabled, and the hero stays bound across a
 * disable.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// One hero of a castle panel: portrait, name, rarity colour, a health slider and one status
/// overlay (dead, soul-linked, frozen, burning or poisoned); team 1's portraits face the other way.
/// </summary>
public sealed class HeroHealthPortrait : Behaviour
{
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;

    public Slider? castleHealthBar;
    public UiImage? healthBG, rarityFrame;
    public UiImage? portraitImage;
    public Label? nameText;
    public SceneObject? deathOverlay;
    public Color deathColor = new(0.35f, 0.35f, 0.35f, 1f);
    public SceneObject? soulLinkOverlay;
    public Color soulLinkColor = new(0.8f, 0.6f, 1f, 1f);
    public SceneObject? frozenOverlay;
    public Color frozenColor = new(0.6f, 0.85f, 1f, 1f);
    public SceneObject? burningOverlay;
    public Color burningColor = new(1f, 0.65f, 0.45f, 1f);
    public SceneObject? poisonedOverlay;
    public Color poisonedColor = new(0.65f, 1f, 0.55f, 1f);
    public Sprite? defaultPortrait;
    public Color PlayerColor = Color.FromBytes(60, 130, 235);
    public Color EnemyColor = Color.FromBytes(215, 60, 55);
    /// <summary>Team 1's portraits face the other way.</summary>
    public bool mirrorForOpponent = true;

    [NoClone] HeroContainer? _hero;
    bool _hooked;
    int _teamIndex;
    [NoClone] Action<HeroContainer, float, float>? _onHealth;
    [NoClone] Action<HeroContainer>? _onDied;
    [NoClone] TurnManager? _turns;

    public HeroContainer? Hero => _hero;

    /// <summary>The overlay shown now, or none.</summary>
    public SceneObject? ShownOverlay =>
        new[] { deathOverlay, soulLinkOverlay, frozenOverlay, burningOverlay, poisonedOverlay }.FirstOrDefault(o => o is { ActiveSelf: true });

    [Needs] readonly ServiceRef<ItemFactory> _items = default;
    ItemFactory? Items => _items.Value;

    protected override void OnEnable()
    {
        _turns = _turnManager.Value;
        // Slot effects belong to the cell and not to the hero, so the hero's own events wouldn't
        // report them.
        OWKEventManager.StartListening(EventName.SlotEffectChanged, RefreshStatusVisual);
        Hook();
    }

    protected override void OnDisable()
    {
        OWKEventManager.StopListening(EventName.SlotEffectChanged, RefreshStatusVisual);
        Unhook();
    }

    public void Bind(HeroContainer? hero, int teamIdx)
    {
        _teamIndex = teamIdx;
        // Runs while _hero still holds the old hero, so its handlers are detached before the field
        // changes.
        Unbind();
        _hero = hero;
        if (hero is null)
        {
            ShowEmpty();
            return;
        }
        if (nameText is not null) nameText.Text = LocaHelper.GetHeroName(hero.HeroType);
        if (portraitImage is not null)
        {
            // Falls back to the default portrait when the catalogue, the hero's set or its small
            // portrait is missing.
            portraitImage.Sprite = Items?.GetHeroSet(hero.HeroType)?.SmallPortrait ?? defaultPortrait;
            portraitImage.Color = Color.White;
            var scale = portraitImage.Transform.LocalScale;
            // The absolute value makes this repeatable: a scale of -1.2 from an earlier bind
            // becomes 1.2 for team 0 and stays -1.2 for a mirrored team 1, where a plain negation
            // would flip it back.
            portraitImage.Transform.LocalScale = scale with { X = MathF.Abs(scale.X) * (teamIdx != 0 && mirrorForOpponent ? -1f : 1f) };
        }
        Hook();
        // Without a catalogue the team's colour stands in for the rarity.
        Color rarity = Items is { } items ? items.GetColorByHeroType(hero.HeroType) : teamIdx == 0 ? PlayerColor : EnemyColor;
        if (healthBG is not null) healthBG.Color = rarity;
        if (rarityFrame is not null) rarityFrame.Color = rarity;
        // Comes after the portrait colour was set to white, as the status tint is written to that
        // same colour.
        RefreshStatusVisual();
        SetSlider(hero.Hp01);
    }

    public void Unbind()
    {
        Unhook();
        _hero = null;
        ShowEmpty();
    }

    void ShowEmpty()
    {
        if (portraitImage is not null) portraitImage.Sprite = defaultPortrait;
        if (nameText is not null) nameText.Text = "";
        SetSlider(0f);
        SetOverlay(null, Color.White);
    }

    void Hook()
    {
        // Bind on a disabled portrait attaches nothing; OnEnable calls this again and attaches
        // then.
        if (_hooked || _hero is null || !IsActiveAndEnabled) return;
        _onHealth ??= OnHealthChanged;
        _onDied ??= OnDied;
        _hero.OnHealthChanged += _onHealth;
        _hero.OnDied += _onDied;
        _hooked = true;
    }

    void Unhook()
    {
        if (!_hooked) return;
        if (_hero is not null)
        {
            _hero.OnHealthChanged -= _onHealth;
            _hero.OnDied -= _onDied;
        }
        _hooked = false;
    }

    void OnHealthChanged(HeroContainer hero, float hp, float maxHp)
    {
        // Ignores an event from a hero other than the bound one, which would put a stranger's
        // health on this portrait.
        if (!ReferenceEquals(hero, _hero)) return;
        // A maximum of zero or less shows an empty bar and avoids the division; 150 of 600 gives
        // 0.25.
        SetSlider(maxHp <= 0f ? 0f : hp / maxHp);
        RefreshStatusVisual();
    }

    void OnDied(HeroContainer hero)
    {
        if (!ReferenceEquals(hero, _hero)) return;
        // Empties the bar on death without relying on a health event to have brought it to zero.
        SetSlider(0f);
        RefreshStatusVisual();
    }

    void SetSlider(float value01)
    {
        if (castleHealthBar is null) return;
        // The range is set first so that the value is read on a scale from 0 to 1, whatever the
        // slider was set up with.
        castleHealthBar.MinValue = 0f;
        castleHealthBar.MaxValue = 1f;
        castleHealthBar.Value = Math.Clamp(value01, 0f, 1f);
    }

    /// <summary>The first status that applies: dead, then the cell's soul link, frost, fire, poison.</summary>
    public void RefreshStatusVisual()
    {
        if (_hero is not { } hero) return;
        if (!hero.IsHeroAlive)
        {
            SetOverlay(deathOverlay, deathColor);
            return;
        }
        // With no turn manager the hero counts as having no slot effect.
        SlotEffect state = _turns?.GetHeroSlotState(hero.HeroType, _teamIndex) ?? SlotEffect.None;
        // The state is a set of flags and may hold several at once; the first match wins, so a
        // cell both Freezed and Burning shows only the frozen overlay.
        if (state.HasFlag(SlotEffect.SoulLinked)) SetOverlay(soulLinkOverlay, soulLinkColor);
        else if (state.HasFlag(SlotEffect.Freezed)) SetOverlay(frozenOverlay, frozenColor);
        else if (state.HasFlag(SlotEffect.Burning)) SetOverlay(burningOverlay, burningColor);
        else if (state.HasFlag(SlotEffect.Poisoned)) SetOverlay(poisonedOverlay, poisonedColor);
        else SetOverlay(null, Color.White);
    }

    void SetOverlay(SceneObject? shown, Color tint)
    {
        // Every other overlay is switched off in the same pass, so at most the one asked for stays
        // on; null clears them all.
        foreach (SceneObject? overlay in new[] { deathOverlay, soulLinkOverlay, frozenOverlay, burningOverlay, poisonedOverlay })
            overlay?.SetActive(ReferenceEquals(overlay, shown) && shown is not null);
        if (portraitImage is not null) portraitImage.Color = tint;
    }
}
