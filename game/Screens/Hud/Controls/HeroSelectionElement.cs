/*
 * Binds one hero to a clickable button and redraws it when its owner says so. The owner calls Init
 * first, which stores the index, callback, level and hero, and starts listening for language
 * changes. After that SetStatus, SetSelected and SetUltimateGlowEnabled push state in. The element
 * keeps that state for display and for its own tap check, but it does not decide who is selected.
 * A tap that passes the checks in OnTap leaves as the stored index through the callback, and the
 * selected look changes only when SetSelected is called.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Localization;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud.Controls;

/// <summary>One hero button of the switch panel: portrait, level, selected look and status overlays.</summary>
public sealed class HeroSelectionElement : Behaviour
{
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;

    /// <summary>
    /// The methods test these references for null before using them, so a prefab may leave out a
    /// part and the rest is still updated.
    /// </summary>
    public Button? button;
    public UiImage? background, backgroundGradient, backgroundBorder, iconBG, portrait;
    public SceneObject? HeroCard, selectedFrame, OverlayBG, deadOverlay, frozenOverlay, poisonOverlay, burningOverlay, UltimateGlow;
    public Vector2 normalSize = new(90f, 90f), selectedSize = new(110f, 110f);
    public Color normalBgColor = Color.White, selectedBgColor = Color.White, normalBorderColor = Color.White,
        selectedBorderColor = Color.White, normalIconBgColor = Color.White, selectedIconBgColor = Color.White;
    public Label? heroLevel;

    [NoClone] public int index;
    [NoClone] Action<int>? _onClicked;
    /// <summary>
    /// SetStatus derives the four status flags so that at most one of them is true at a time.
    /// </summary>
    [NoClone] bool _isDead, _isFrozen, _isBurning, _isPoisoned, _initialized;
    [NoClone] HeroContainer? _heroContainer;
    [NoClone] int _displayedHeroLevel;
    [NoClone] bool _selected;
    [NoClone] Action? _onLanguage;

    public bool IsDead => _isDead;
    public bool IsFrozen => _isFrozen;
    public bool IsBurning => _isBurning;
    public bool IsPoisoned => _isPoisoned;
    public bool IsSelected => _selected;
    public HeroContainer? Hero => _heroContainer;
    public RectTransform? HintPosition => iconBG?.RectTransform;

    protected override void Awake() => button ??= GetComponent<Button>();

    /// <summary>
    /// Before Init there is no level to write, so nothing is subscribed yet; Init calls this method
    /// itself once the element has its data.
    /// </summary>
    protected override void OnEnable()
    {
        if (!_initialized) return;
        _onLanguage ??= WriteLevel;
        LocaHelper.Store.CurrentLanguageChanged += _onLanguage;
    }

    protected override void OnDisable()
    {
        if (_onLanguage is not null) LocaHelper.Store.CurrentLanguageChanged -= _onLanguage;
    }

    /// <summary>
    /// Can be called again on the same element to show another hero: the language subscription is
    /// made only on the first call, while the data, listener, portrait and text are replaced each
    /// time.
    /// </summary>
    public void Init(int idx, Action<int> clickCallback, Sprite? portraitSprite, int currentHeroLevel, HeroContainer? hero)
    {
        _displayedHeroLevel = currentHeroLevel;
        _heroContainer = hero;
        index = idx;
        _onClicked = clickCallback;
        if (!_initialized)
        {
            _initialized = true;
            OnEnable();
        }
        if (button is not null)
        {
            // Clearing first keeps a repeated Init from stacking listeners, which would make one
            // tap fire the callback several times.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(OnTap);
        }
        SetPortrait(portraitSprite);
        SetSelected(false, true);
        WriteLevel();
    }

    void WriteLevel()
    {
        if (heroLevel is not null)
            heroLevel.Text = "<size=22>" + LocaHelper.GetLevelAbbreviation() + "</size>" + _displayedHeroLevel.ToString(CultureInfo.InvariantCulture);
    }

    public void SetPortrait(Sprite? sprite)
    {
        if (portrait is null) return;
        portrait.Sprite = sprite;
        // Without a sprite the image is switched off rather than drawn empty.
        portrait.Enabled = sprite is not null;
    }

    void OnTap()
    {
        // With no turn manager the pattern does not match, so only death blocks the tap.
        if (_isDead || _turnManager.Value is { IsTurnPaused: true }) return;
        _onClicked?.Invoke(index);
    }

    public void SetSelected(bool selected, bool instant = false)
    {
        this._selected = selected;
        if (SceneObject.GetComponent<RectTransform>() is { } rt) rt.SizeDelta = selected ? selectedSize : normalSize;
        Color bg = selected ? selectedBgColor : normalBgColor;
        Color border = selected ? selectedBorderColor : normalBorderColor;
        if (background is not null)
        {
            background.Color = bg;
            if (backgroundGradient is not null) backgroundGradient.Color = bg;
            if (backgroundBorder is not null) backgroundBorder.Color = border;
        }
        // The gradient and border are tinted in both branches so that they get their colours
        // whether the prefab has a background, an icon background or both.
        if (iconBG is not null)
        {
            iconBG.Color = selected ? selectedIconBgColor : normalIconBgColor;
            if (backgroundGradient is not null) backgroundGradient.Color = bg;
            if (backgroundBorder is not null) backgroundBorder.Color = border;
        }
        selectedFrame?.SetActive(selected);
    }

    /// <summary>
    /// Statuses are ranked dead, frozen, burning, poisoned, and only the highest is shown. A living
    /// hero with Freezed and Burning set gives _isFrozen true and _isBurning false; if the same
    /// hero is dead, only _isDead is true.
    /// </summary>
    public void SetStatus(bool dead, SlotEffect effects)
    {
        _isDead = dead;
        _isFrozen = !dead && effects.HasFlag(SlotEffect.Freezed);
        _isBurning = !dead && effects.HasFlag(SlotEffect.Burning) && !_isFrozen;
        _isPoisoned = !dead && effects.HasFlag(SlotEffect.Poisoned) && !_isFrozen && !_isBurning;
        deadOverlay?.SetActive(_isDead);
        frozenOverlay?.SetActive(_isFrozen);
        burningOverlay?.SetActive(_isBurning);
        poisonOverlay?.SetActive(_isPoisoned);
        OverlayBG?.SetActive(_isDead || _isFrozen);
        heroLevel?.SceneObject.SetActive(!_isDead);
        if (button is not null) button.Interactable = !_isDead;
    }

    public void SetUltimateGlowEnabled(bool enable) => UltimateGlow?.SetActive(enable);

    public bool IsUltimateGlowShown => UltimateGlow is { ActiveSelf: true };
}
