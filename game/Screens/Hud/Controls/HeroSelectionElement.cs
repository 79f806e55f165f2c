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
    [Needs] readonly ServiceRef<TurnManager> m_TurnManager = default;

    public Button? button;
    public UiImage? background, backgroundGradient, backgroundBorder, iconBG, portrait;
    public SceneObject? HeroCard, selectedFrame, OverlayBG, deadOverlay, frozenOverlay, poisonOverlay, burningOverlay, UltimateGlow;
    public Vector2 normalSize = new(90f, 90f), selectedSize = new(110f, 110f);
    public Color normalBgColor = Color.White, selectedBgColor = Color.White, normalBorderColor = Color.White,
        selectedBorderColor = Color.White, normalIconBgColor = Color.White, selectedIconBgColor = Color.White;
    public Label? heroLevel;

    [NoClone] public int index;
    [NoClone] Action<int>? onClicked;
    [NoClone] bool isDead, isFrozen, isBurning, isPoisoned, initialized;
    [NoClone] HeroContainer? heroContainer;
    [NoClone] int displayedHeroLevel;
    [NoClone] bool selected;
    [NoClone] Action? m_onLanguage;

    public bool IsDead => isDead;
    public bool IsFrozen => isFrozen;
    public bool IsBurning => isBurning;
    public bool IsPoisoned => isPoisoned;
    public bool IsSelected => selected;
    public HeroContainer? Hero => heroContainer;
    public RectTransform? HintPosition => iconBG?.RectTransform;

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void OnEnable()
    {
        if (!initialized) return;
        m_onLanguage ??= WriteLevel;
        LocaHelper.Store.CurrentLanguageChanged += m_onLanguage;
    }

    protected override void OnDisable()
    {
        if (m_onLanguage is not null) LocaHelper.Store.CurrentLanguageChanged -= m_onLanguage;
    }

    public void Init(int idx, Action<int> clickCallback, Sprite? portraitSprite, int currentHeroLevel, HeroContainer? hero)
    {
        displayedHeroLevel = currentHeroLevel;
        heroContainer = hero;
        index = idx;
        onClicked = clickCallback;
        if (!initialized)
        {
            initialized = true;
            OnEnable();
        }
        if (button is not null)
        {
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
            heroLevel.Text = "<size=22>" + LocaHelper.GetLevelAbbreviation() + "</size>" + displayedHeroLevel.ToString(CultureInfo.InvariantCulture);
    }

    public void SetPortrait(Sprite? sprite)
    {
        if (portrait is null) return;
        portrait.Sprite = sprite;
        portrait.Enabled = sprite is not null;
    }

    void OnTap()
    {
        if (isDead || m_TurnManager.Value is { IsTurnPaused: true }) return;
        onClicked?.Invoke(index);
    }

    public void SetSelected(bool selected, bool instant = false)
    {
        this.selected = selected;
        if (SceneObject.GetComponent<RectTransform>() is { } rt) rt.SizeDelta = selected ? selectedSize : normalSize;
        Color bg = selected ? selectedBgColor : normalBgColor;
        Color border = selected ? selectedBorderColor : normalBorderColor;
        if (background is not null)
        {
            background.Color = bg;
            if (backgroundGradient is not null) backgroundGradient.Color = bg;
            if (backgroundBorder is not null) backgroundBorder.Color = border;
        }
        if (iconBG is not null)
        {
            iconBG.Color = selected ? selectedIconBgColor : normalIconBgColor;
            if (backgroundGradient is not null) backgroundGradient.Color = bg;
            if (backgroundBorder is not null) backgroundBorder.Color = border;
        }
        selectedFrame?.SetActive(selected);
    }

    public void SetStatus(bool dead, SlotEffect effects)
    {
        isDead = dead;
        isFrozen = !dead && effects.HasFlag(SlotEffect.Freezed);
        isBurning = !dead && effects.HasFlag(SlotEffect.Burning) && !isFrozen;
        isPoisoned = !dead && effects.HasFlag(SlotEffect.Poisoned) && !isFrozen && !isBurning;
        deadOverlay?.SetActive(isDead);
        frozenOverlay?.SetActive(isFrozen);
        burningOverlay?.SetActive(isBurning);
        poisonOverlay?.SetActive(isPoisoned);
        OverlayBG?.SetActive(isDead || isFrozen);
        heroLevel?.SceneObject.SetActive(!isDead);
        if (button is not null) button.Interactable = !isDead;
    }

    public void SetUltimateGlowEnabled(bool enable) => UltimateGlow?.SetActive(enable);

    public bool IsUltimateGlowShown => UltimateGlow is { ActiveSelf: true };
}
