/*
 * Shows one team's castle, heroes and spell buffs, driven by events from the castle, its shield
 * and the turn manager's BuffManager. Bind clears the panel, stores the new sources and ends in
 * HookAndShowAll, which OnEnable also runs: it subscribes, then draws the current state. After
 * that, castle and shield events write to the bar's material, and buff events add or remove icons.
 * Flags keep a source from being hooked twice, and a source must be unhooked before its field is
 * replaced. OnDisable drops hooks and icons but keeps castle, heroes and team for the next enable.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// One side's castle panel: the owner's name, the castle bar (health, a trailing damage highlight
/// that catches up after a moment, the shield), the health as a whole percentage, a portrait per hero
/// and an icon per active spell buff, which opens the spell's description when tapped.
/// </summary>
public sealed class CastleHealthUI : Behaviour
{
    [Needs] readonly ServiceRef<BattleCatalogue> _battleCatalogue = default;
    [Needs] readonly ServiceRef<BuffInfoManager> _buffInfoManager = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;

    public UiImage? castleHealthBar;
    public Label? castlePercentText;
    [NoClone] public CastleHealth? castleHealth;
    public Transform? heroListRoot;
    public HeroHealthPortrait? heroPortraitPrefab;
    public int maxHeroes = 4;
    public Transform? buffListRoot;
    public BuffUI? buffUIPrefab;
    public BuffInfoUI? buffInfoPrefab;
    public RectTransform? buffInfoSpawnRoot;
    public float highlightDelay = 0.15f;
    public float highlightLerpSpeed = 8f;
    public bool snapHighlightOnHeal = true;
    public Label? PlayerName;

    [NoClone] readonly List<HeroHealthPortrait> _heroUIs = new(4);
    [NoClone] readonly List<HeroContainer> _heroes = new(4);
    /// <summary>
    /// Keyed by reference, so two buffs with equal contents each keep an icon.
    /// </summary>
    [NoClone] readonly Dictionary<Buff, BuffUI> _spellBuffUIs = new(ReferenceEqualityComparer.Instance);
    [NoClone] BuffInfoUI? _buffInfoUI;
    /// <summary>
    /// The buff whose text the popup was last given. It can stay set after the popup was closed
    /// from elsewhere, so ToggleDescription checks the popup's visibility as well.
    /// </summary>
    [NoClone] Buff? _displayedBuff;
    bool _castleHooked, _shieldHooked, _buffsHooked;
    int _teamIdx;
    [NoClone] ShieldBehavior? _shield;
    /// <summary>
    /// The manager actually subscribed to, kept so that UnhookBuffs reaches it even after _turns
    /// has changed.
    /// </summary>
    [NoClone] BuffManager? _hookedBuffs;
    [NoClone] TurnManager? _turns;
    [NoClone] Routine? _castleHighlightRoutine;
    [NoClone] Action<float, float>? _onCastleChanged;
    [NoClone] Action<float>? _onShieldChanged;
    [NoClone] Action<int, Buff>? _onBuffAdded, _onBuffRemoved;

    public IReadOnlyList<HeroContainer> Heroes => _heroes;
    public IReadOnlyList<HeroHealthPortrait> Portraits => _heroUIs;
    public IReadOnlyDictionary<Buff, BuffUI> BuffIcons => _spellBuffUIs;
    public BuffInfoUI? BuffInfo => _buffInfoUI;
    public Buff? DisplayedBuff => _displayedBuff;
    public int TeamIndex => _teamIdx;

    BuffManager? Buffs => _turns?.BuffManager;
    BuffInfoManager? InfoManager => _buffInfoManager.Value;

    public void Bind(CastleHealth? castle, IReadOnlyList<HeroContainer>? heroes, int teamIdx)
    {
        _turns = _turnManager.Value;
        PlayerText.Show(PlayerName, _castleSpawnManager.Value?.GetPlayerInfo(teamIdx)?.PlayerName);
        // The reset must come before the assignments below: it unhooks the old castle, then clears
        // castleHealth and sets the team index to 0.
        ResetUI(true);
        castleHealth = castle;
        _teamIdx = teamIdx;
        CopyHeroes(heroes);
        HookAndShowAll();
    }

    public void SetHeroes(IReadOnlyList<HeroContainer>? heroes)
    {
        // Releases the old heroes before the list changes; RefreshPortraits then binds the slots
        // again.
        foreach (HeroHealthPortrait portrait in _heroUIs) portrait.Unbind();
        CopyHeroes(heroes);
        RefreshPortraits();
    }

    public void SetCastleSource(CastleHealth? castle)
    {
        // Both unhooks read the current fields, so they have to run before castleHealth is
        // replaced.
        UnhookShield();
        UnhookCastle();
        StopCatchUp();
        castleHealth = castle;
        HookCastle();
        HookShield();
        ApplyCastle01(castleHealth?.Health01 ?? 0f, true, 0f);
        ApplyShield();
    }

    void CopyHeroes(IReadOnlyList<HeroContainer>? heroes)
    {
        _heroes.Clear();
        if (heroes is null) return;
        // Null leaves the list empty, and heroes beyond maxHeroes are dropped.
        for (int i = 0; i < heroes.Count && _heroes.Count < maxHeroes; i++) _heroes.Add(heroes[i]);
    }

    public void ResetUI() => ResetUI(false);

    public void ResetUI(bool destroyHeroSlots)
    {
        // Unhooking comes first, since UnhookCastle needs castleHealth, which is cleared further
        // down.
        UnhookBuffs();
        UnhookShield();
        UnhookCastle();
        foreach (HeroHealthPortrait portrait in _heroUIs) portrait.Unbind();
        StopCatchUp();
        castleHealth = null;
        _shield = null;
        _heroes.Clear();
        _teamIdx = 0;
        RemoveAllBuffIcons();
        ApplyCastle01(0f, true, 0f);
        HudBarMaterial.Write(castleHealthBar, HudBarMaterial.ShieldAmount, 0f);
        if (destroyHeroSlots)
        {
            foreach (HeroHealthPortrait portrait in _heroUIs)
            {
                // Hidden first, so the slot leaves the view without depending on when Destroy
                // takes effect.
                portrait.SceneObject.SetActive(false);
                Destroy(portrait.SceneObject);
            }
            _heroUIs.Clear();
        }
        else foreach (HeroHealthPortrait portrait in _heroUIs) portrait.SceneObject.SetActive(false);
    }

    // ---- hooks ----------------------------------------------------------------------------------

    void HookCastle()
    {
        // Without a castle the flag stays false, so a later call can still hook one.
        if (_castleHooked || castleHealth is null) return;
        // The event passes the change first and the new value second, the reverse of the order
        // ApplyCastle01 takes them in.
        _onCastleChanged ??= (delta, value01) => ApplyCastle01(value01, false, delta);
        castleHealth.OnCastleHealthChanged += _onCastleChanged;
        _castleHooked = true;
    }

    void UnhookCastle()
    {
        if (!_castleHooked) return;
        if (castleHealth is not null && _onCastleChanged is not null) castleHealth.OnCastleHealthChanged -= _onCastleChanged;
        _castleHooked = false;
    }

    void HookShield()
    {
        if (_shieldHooked) return;
        // Looks the shield up afresh from the castle. Without a live one the bar's shield part is
        // emptied and the flag stays false, so a later call tries again.
        _shield = castleHealth?.shield is { IsAlive: true } shield ? shield : null;
        if (_shield is null)
        {
            HudBarMaterial.Write(castleHealthBar, HudBarMaterial.ShieldAmount, 0f);
            return;
        }
        _onShieldChanged ??= value01 => HudBarMaterial.Write(castleHealthBar, HudBarMaterial.ShieldAmount, value01);
        _shield.OnShieldHealthChanged += _onShieldChanged;
        _shieldHooked = true;
    }

    void UnhookShield()
    {
        if (!_shieldHooked) return;
        if (_shield is not null) _shield.OnShieldHealthChanged -= _onShieldChanged;
        _shieldHooked = false;
    }

    void ApplyShield() => HudBarMaterial.Write(castleHealthBar, HudBarMaterial.ShieldAmount, _shield?.Health01 ?? 0f);

    void HookBuffs()
    {
        if (_buffsHooked || Buffs is not { } buffs) return;
        _onBuffAdded ??= OnBuffAdded;
        _onBuffRemoved ??= OnBuffRemoved;
        buffs.OnBuffAdded += _onBuffAdded;
        buffs.OnBuffRemoved += _onBuffRemoved;
        _hookedBuffs = buffs;
        _buffsHooked = true;
    }

    void UnhookBuffs()
    {
        if (!_buffsHooked) return;
        if (_hookedBuffs is not null)
        {
            _hookedBuffs.OnBuffAdded -= _onBuffAdded;
            _hookedBuffs.OnBuffRemoved -= _onBuffRemoved;
        }
        _hookedBuffs = null;
        _buffsHooked = false;
    }

    // ---- castle bar -----------------------------------------------------------------------------

    public void ApplyCastle01(float new01, bool initOrForceSnap, float delta)
    {
        // The health part and the percentage jump to the new value at once; only the damage
        // highlight may lag behind. A forced snap moves the highlight along too, which is what
        // binding, resetting and enabling want, as they show a state and not a hit.
        new01 = Math.Clamp(new01, 0f, 1f);
        HudBarMaterial.Write(castleHealthBar, HudBarMaterial.HealthAmount, new01);
        if (castlePercentText is not null) castlePercentText.Text = HudBarMaterial.Percent(new01);
        if (castleHealthBar is null) return;
        if (initOrForceSnap)
        {
            StopCatchUp();
            HudBarMaterial.Write(castleHealthBar, HudBarMaterial.DamageAmount, new01);
            return;
        }
        float highlight = HudBarMaterial.Read(castleHealthBar, HudBarMaterial.DamageAmount);
        // The sign of delta decides between damage and healing; when it is zero, the new value is
        // compared with the highlight. For example, with the highlight at 0.8, a delta of -0.2 and
        // a value of 0.6, the bar drops to 0.6 while the highlight starts from 0.8 and follows. If
        // delta is zero and the values are equal, nothing happens.
        if (delta < 0f || (delta == 0f && new01 < highlight)) StartCatchUp(new01);
        else if (delta > 0f || new01 > highlight) Heal(new01, highlight);
    }

    void Heal(float new01, float highlight)
    {
        // With snapping on, healing ends a running catch-up and puts the highlight on the new
        // health. With it off, the highlight is only raised when it lies below the new health; one
        // still above is left alone.
        if (snapHighlightOnHeal)
        {
            StopCatchUp();
            HudBarMaterial.Write(castleHealthBar, HudBarMaterial.DamageAmount, new01);
        }
        else if (highlight < new01) HudBarMaterial.Write(castleHealthBar, HudBarMaterial.DamageAmount, new01);
    }

    void StartCatchUp(float target01)
    {
        // Two routines would write the same highlight value, so the earlier one ends before the
        // next starts.
        StopCatchUp();
        // An inactive panel starts no routine; OnEnable snaps the highlight to the current health
        // anyway.
        if (castleHealthBar is null || !IsActiveAndEnabled) return;
        // The callback clears the field, so StopCatchUp then has no routine to stop.
        _castleHighlightRoutine = StartRoutine(HudBarMaterial.HighlightCatchUp(castleHealthBar, target01, MathF.Max(highlightDelay, 0f), highlightLerpSpeed, () => _castleHighlightRoutine = null));
    }

    void StopCatchUp()
    {
        if (_castleHighlightRoutine is { } routine) StopRoutine(routine);
        _castleHighlightRoutine = null;
    }

    // ---- hero portraits -------------------------------------------------------------------------

    void EnsureHeroSlots(int desired)
    {
        if (heroListRoot is null || heroPortraitPrefab is null) return;
        while (_heroUIs.Count < desired)
        {
            SceneObject copy = SceneObject.Instantiate(heroPortraitPrefab.SceneObject, heroListRoot);
            // A new slot stays hidden until RefreshPortraits gives it a hero.
            copy.SetActive(false);
            // Without the component the count would not grow and the loop would never end.
            if (copy.GetComponent<HeroHealthPortrait>() is not { } portrait) break;
            _heroUIs.Add(portrait);
        }
        for (int i = desired; i < _heroUIs.Count; i++) _heroUIs[i].SceneObject.SetActive(false);
    }

    void RefreshPortraits()
    {
        // Builds slots up to maxHeroes whatever the number of heroes; those without one are
        // unbound and hidden below.
        EnsureHeroSlots(maxHeroes);
        for (int i = 0; i < _heroUIs.Count && i < maxHeroes; i++)
        {
            HeroHealthPortrait portrait = _heroUIs[i];
            if (i < _heroes.Count)
            {
                portrait.SceneObject.SetActive(true);
                portrait.Bind(_heroes[i], _teamIdx);
            }
            else
            {
                portrait.Unbind();
                portrait.SceneObject.SetActive(false);
            }
        }
        FitPortraitRow(Math.Min(_heroes.Count, maxHeroes));
    }

    /// <summary>
    /// The row's width as first read. It is read only once because FitPortraitRow overwrites
    /// SizeDelta, and a widened row would otherwise pass for the space available.
    /// </summary>
    float _rowWidth;

    /// <summary>More portraits than the panel is wide are drawn smaller, toward the panel's screen corner,
    /// so a fourth hero neither slides under the clock nor off the screen's edge.</summary>
    void FitPortraitRow(int shown)
    {
        if (heroListRoot?.SceneObject.GetComponent<RectTransform>() is not { } row || heroPortraitPrefab is null) return;
        if (_rowWidth <= 0f) _rowWidth = row.SizeDelta.X;
        float spacing = row.GetComponent<HorizontalLayout>()?.Spacing ?? 0f;
        float portrait = heroPortraitPrefab.GetComponent<RectTransform>()?.SizeDelta.X ?? 0f;
        // With a row of 300, portraits of 90 and spacing of 10, three heroes need 290, so the
        // width stays 300 and the scale 1. Four need 390, so the row is widened to 390 and scaled
        // by 300/390, about 0.77, which brings it back to 300 as drawn.
        float needed = shown * portrait + Math.Max(0, shown - 1) * spacing;
        float width = Math.Max(_rowWidth, needed);
        row.SizeDelta = row.SizeDelta with { X = width };
        float scale = _rowWidth / width;
        row.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    // ---- spell buffs ----------------------------------------------------------------------------

    void RebuildBuffIcons()
    {
        RemoveAllBuffIcons();
        // The old icons are already gone here, so a missing manager or a team index outside the
        // array leaves the row empty.
        if (Buffs is not { } buffs || _teamIdx < 0 || _teamIdx >= buffs.Buffs.Length) return;
        foreach (Buff buff in buffs.Buffs[_teamIdx].ToArray()) AddBuffIcon(buff);
    }

    void AddBuffIcon(Buff? buff)
    {
        // The key check matters because both RebuildBuffIcons and the added event lead here; a
        // second icon for the same buff would replace the first in the dictionary and leave it on
        // screen with nothing to remove it.
        if (buff is not { IsSpellBuff: true, Hidden: false } || buffListRoot is null || buffUIPrefab is null || _spellBuffUIs.ContainsKey(buff)) return;
        if (_battleCatalogue.Value?.GetSpellDefinition(buff.SpellId) is not { } definition) return;
        SceneObject copy = SceneObject.Instantiate(buffUIPrefab.SceneObject, buffListRoot);
        copy.SetActive(true);
        if (copy.GetComponent<BuffUI>() is not { } icon) return;
        icon.SetupSpell(_teamIdx, buff, definition);
        copy.GetComponentInChildren<Button>(true)?.OnClick.AddListener(() => ToggleDescription(buff, icon));
        _spellBuffUIs[buff] = icon;
    }

    void OnBuffAdded(int teamIndex, Buff buff)
    {
        if (teamIndex == _teamIdx) AddBuffIcon(buff);
    }

    void OnBuffRemoved(int teamIndex, Buff buff)
    {
        // Buffs that never got an icon, such as hidden ones, end here because Remove finds no
        // entry.
        if (teamIndex != _teamIdx || !_spellBuffUIs.Remove(buff, out BuffUI? icon)) return;
        // Closes the description together with the buff it describes; a popup showing another buff
        // stays open.
        if (ReferenceEquals(buff, _displayedBuff)) HideOwnPopup();
        Destroy(icon.SceneObject);
    }

    void RemoveAllBuffIcons()
    {
        HideOwnPopup();
        foreach (BuffUI icon in _spellBuffUIs.Values)
            if (icon is { IsAlive: true }) Destroy(icon.SceneObject);
        _spellBuffUIs.Clear();
    }

    BuffInfoUI? FetchPopup()
    {
        // The popup is built on first use and then shared by this panel's icons.
        if (_buffInfoUI is null)
        {
            if (buffInfoPrefab is null)
            {
                Log.Warning("CastleHealthUI on " + SceneObject.Name + " has no buffInfoPrefab assigned.");
                return null;
            }
            Transform parent = buffInfoSpawnRoot?.Transform ?? Transform;
            SceneObject copy = SceneObject.Instantiate(buffInfoPrefab.SceneObject, parent);
            if (copy.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = System.Numerics.Vector2.Zero;
            copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            _buffInfoUI = copy.GetComponent<BuffInfoUI>();
        }
        // Subscribes on each fetch, because HideOwnPopup unsubscribes; Subscribe ignores a popup
        // already in its list.
        if (_buffInfoUI is not null) InfoManager?.Subscribe(_buffInfoUI);
        return _buffInfoUI;
    }

    public void ToggleDescription(Buff? buff, BuffUI? icon)
    {
        if (buff is null || icon is null || FetchPopup() is not { } popup) return;
        BuffInfoManager? manager = InfoManager;
        // A tap closes the popup only if it is visible and already shows this buff. A tap on
        // another icon switches the text, and a tap after the close button was used opens it
        // again.
        if (!popup.IsVisible || !ReferenceEquals(_displayedBuff, buff))
        {
            // The text goes in before showing, because the popup fits itself to the screen by its
            // laid-out size.
            popup.SetupSpell(buff.SpellId);
            _displayedBuff = buff;
            // Going through the manager also closes bubbles that others subscribed; without one
            // only this panel's popup is handled.
            if (manager is not null) manager.Show(popup, icon.InfoAnchor);
            else popup.Show(icon.InfoAnchor);
            return;
        }
        if (manager is not null) manager.HideAll();
        else popup.Hide();
        _displayedBuff = null;
    }

    void HideOwnPopup()
    {
        _displayedBuff = null;
        if (_buffInfoUI is null) return;
        // Hides before unsubscribing, and keeps the instance for FetchPopup to use again.
        _buffInfoUI.Hide();
        InfoManager?.Unsubscribe(_buffInfoUI);
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        // Fetched before hooking, because Buffs reads it. If Bind has not run yet, there is no
        // castle and the bar shows zero.
        _turns = _turnManager.Value;
        HookAndShowAll();
    }

    /// <summary>Listens to the castle, its shield and the buffs, and shows where each stands now.</summary>
    void HookAndShowAll()
    {
        HookCastle();
        // Must run before ApplyShield, which reads the _shield chosen here.
        HookShield();
        HookBuffs();
        ApplyCastle01(castleHealth?.Health01 ?? 0f, true, 0f);
        ApplyShield();
        RefreshPortraits();
        RebuildBuffIcons();
    }

    protected override void OnDisable()
    {
        // castleHealth, _heroes and _teamIdx are left in place, so OnEnable can restore the panel
        // without another Bind. Changes missed while disabled show up then, because HookAndShowAll
        // reads the current values.
        HideOwnPopup();
        UnhookBuffs();
        UnhookShield();
        UnhookCastle();
        StopCatchUp();
        foreach (HeroHealthPortrait portrait in _heroUIs) portrait.Unbind();
        RemoveAllBuffIcons();
    }
}
