/*
 * Drives the bar floating over one hero. OnEnable or Bind subscribes to the hero's events and
 * pushes its current health through OnHealthChanged, which sets the fill, the damage highlight and
 * whether the bar wants to be seen. LateUpdate follows the hero, turns the bar to the camera,
 * keeps the dividers current and ends the timed showing. Visibility has two inputs, the bar's own
 * wish and the castle or hero view being hidden, which ApplyShown joins. Damage numbers go to the
 * match screen and leave the bar itself alone.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// The small bar floating over a hero in the scene: level, health with dividers every fixed amount
/// of hp while the match runs, a trailing damage highlight, hiding rules, and the hero's damage
/// numbers handed to the match screen.
/// </summary>
public sealed class HeroHealthBarWorldSpace : Behaviour
{
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<DeveloperSwitches> _developerSwitches = default;
    [Needs] readonly ServiceRef<InGameUI> _inGameUI = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<UIDirector> _uiDirector = default;

    [NoClone] public HeroContainer? hero;
    public UiImage? heroHealthBar;
    public Label? heroLvl;
    public SceneObject? visualRoot;
    public Vector3 worldOffset = new(0f, 2f, 0f);
    [NoClone] public Transform? anchor;
    public bool faceCamera = true;
    public bool hideWhenDead = true;
    public bool hideWhenFullHealth;
    public bool showOnlyOnDamage;
    public float visibleSecondsAfterDamage = 2f;
    public float highlightDelay = 0.15f;
    public float highlightLerpSpeed = 8f;
    public bool snapHighlightOnHeal = true;
    public bool enableDividers = true;
    public float healthPerDivider = 200f;
    public float dividerWidth = 5f;
    /// <summary>
    /// The last vector written to the material; DividerVector yields no negative parts, so -1 can't
    /// match a computed one.
    /// </summary>
    public Vector4 lastDividerSettings = new(-1f);
    [NoClone] public UiMaterial? dividerMaterial;
    public Vector3 damageOffset = new(0f, 0.5f, 0f);
    [NoClone] public IUiCamera? cam;

    float _lastHp;
    /// <summary>
    /// False means the next health update sets both amounts at once, so a newly bound hero shows no
    /// false damage trail.
    /// </summary>
    bool _hasInitialValue;
    /// <summary>
    /// Game time at which a damage showing ends; negative means no showing is running.
    /// </summary>
    float _hideAtTime = -1f;
    [NoClone] CanvasGroup? _cg;
    [NoClone] Routine? _highlightRoutine;
    [NoClone] Action<HeroContainer, float, float>? _onHealth;
    [NoClone] Action<HeroContainer, float>? _onDamage;
    [NoClone] Action<HeroContainer>? _onDied;
    /// <summary>
    /// True while the handlers are attached, so Hook can't attach them twice and Unhook can't
    /// detach them without need.
    /// </summary>
    bool _hooked;
    /// <summary>
    /// What the health rules ask for, kept apart from _castleHidden so that the bar returns to the
    /// right state when the castle comes back into view.
    /// </summary>
    bool _wantShown = true;
    bool _castleHidden;
    [NoClone] TurnManager? _turns;
    [NoClone] CastleSpawnManager? _spawner;
    [NoClone] InGameUI? _hud;
    [NoClone] UIDirector? _director;

    public bool IsShown => _cg is not null ? _cg.Alpha > 0f : visualRoot is { ActiveSelf: true };

    protected override void Awake()
    {
        if (visualRoot is null && Transform.ChildCount > 0) visualRoot = Transform.GetChild(0).SceneObject;
        if (visualRoot is null)
        {
            Log.Warning(SceneObject.Name + ": No visualRoot set and no child found. Bar will not be able to hide/show.");
            return;
        }
        // Hiding by alpha leaves the object active; where no visual root is found, _cg stays null.
        _cg = visualRoot.GetComponent<CanvasGroup>() ?? visualRoot.AddComponent<CanvasGroup>();
    }

    protected override void OnEnable()
    {
        // The services are resolved on each enable and held in fields; the users below test
        // IsAlive, since a held object may have been destroyed since.
        _turns = _turnManager.Value;
        _spawner = _castleSpawnManager.Value;
        _hud = _inGameUI.Value;
        _director = _uiDirector.Value;
        hero ??= GetComponentInParent<HeroContainer>();
        UpdateLevel();
        if (hero is null)
        {
            Log.Warning(SceneObject.Name + ": No HeroContainer assigned or found in parents.");
            return;
        }
        Hook();
        _hasInitialValue = false;
        // Events report only changes, so the current health is pushed through the same path once
        // by hand.
        OnHealthChanged(hero, hero.Hp, hero.maxHp);
    }

    protected override void OnDisable()
    {
        Unhook();
        StopCatchUp();
    }

    public void Bind(HeroContainer? target)
    {
        if (ReferenceEquals(target, hero)) return;
        // Has to come before hero is replaced, because Unhook detaches from the hero held in the
        // field.
        Unhook();
        StopCatchUp();
        hero = target;
        _hasInitialValue = false;
        _hideAtTime = -1f;
        // A disabled bar only stores its hero; OnEnable attaches and refreshes it later.
        if (hero is null || !IsActiveAndEnabled) return;
        Hook();
        OnHealthChanged(hero, hero.Hp, hero.maxHp);
    }

    public void UpdateLevel()
    {
        hero ??= GetComponentInParent<HeroContainer>();
        if (heroLvl is not null && hero is not null) heroLvl.Text = hero.currentLevel.ToString(CultureInfo.InvariantCulture);
    }

    void Hook()
    {
        if (_hooked || hero is null) return;
        // The delegates are created once and kept, so Unhook removes the same instances that were
        // added.
        _onHealth ??= OnHealthChanged;
        _onDamage ??= OnDamageTaken;
        _onDied ??= OnDied;
        hero.OnHealthChanged += _onHealth;
        hero.OnDamageTaken += _onDamage;
        hero.OnDied += _onDied;
        _hooked = true;
    }

    void Unhook()
    {
        if (!_hooked) return;
        if (hero is not null)
        {
            hero.OnHealthChanged -= _onHealth;
            hero.OnDamageTaken -= _onDamage;
            hero.OnDied -= _onDied;
        }
        _hooked = false;
    }

    /// <summary>
    /// Sets the fill, then the highlight by comparing with the last hp, then visibility. At 400 of
    /// 400 dropping to 300, the health amount goes to 0.75 at once while the damage amount stays at
    /// 1 until the catch-up routine eases it down.
    /// </summary>
    void OnHealthChanged(HeroContainer source, float hp, float maxHp)
    {
        RefreshDividers(maxHp);
        float fill = maxHp <= 0f ? 0f : Math.Clamp(hp / maxHp, 0f, 1f);
        bool dead = (hero is not null && !hero.IsHeroAlive) || hp <= 0f;
        bool damaged = false;
        if (!_hasInitialValue)
        {
            HudBarMaterial.Write(heroHealthBar, HudBarMaterial.HealthAmount, fill);
            HudBarMaterial.Write(heroHealthBar, HudBarMaterial.DamageAmount, fill);
            _hasInitialValue = true;
        }
        else
        {
            HudBarMaterial.Write(heroHealthBar, HudBarMaterial.HealthAmount, fill);
            if (heroHealthBar is not null)
            {
                if (hp < _lastHp)
                {
                    damaged = true;
                    StartCatchUp(fill);
                }
                else if (hp > _lastHp && snapHighlightOnHeal)
                {
                    // A catch-up still running would keep pulling the highlight towards its older,
                    // lower target.
                    StopCatchUp();
                    HudBarMaterial.Write(heroHealthBar, HudBarMaterial.DamageAmount, fill);
                }
                else if (HudBarMaterial.Read(heroHealthBar, HudBarMaterial.DamageAmount) < fill)
                    HudBarMaterial.Write(heroHealthBar, HudBarMaterial.DamageAmount, fill);
            }
        }
        _lastHp = hp;

        if (dead && hideWhenDead)
        {
            SetShown(false);
            _hideAtTime = -1f;
        }
        else if (showOnlyOnDamage)
        {
            if (damaged)
            {
                SetShown(true);
                _hideAtTime = Time.GameTime + MathF.Max(visibleSecondsAfterDamage, 0.05f);
            }
            else if (_hideAtTime < 0f) SetShown(false);
        }
        else SetShown(!(hideWhenFullHealth && maxHp > 0f && hp >= maxHp));
    }

    void OnDamageTaken(HeroContainer source, float amount)
    {
        if (amount <= 0f || _developerSwitches.Value?.ShowDamageNumbers != true) return;
        // Numbers appear only during a running match, so damage reported before or after it is
        // dropped.
        if (_turns is not { IsAlive: true } turns || turns.CurrentPhase is TurnManager.Phase.NotStarted or TurnManager.Phase.Finished) return;
        if (_hud is not { IsAlive: true } hud) return;
        Transform at = anchor ?? hero?.Transform ?? Transform;
        hud.ShowHeroDamage(amount, at.Position + worldOffset + damageOffset, cam ?? UiCameras.Main);
    }

    void OnDied(HeroContainer source)
    {
        if (!hideWhenDead) return;
        SetShown(false);
        _hideAtTime = -1f;
    }

    protected override void LateUpdate()
    {
        // Repeated each frame because the match phase, the open screen and the bar's width can
        // change without a health event.
        RefreshDividers(hero?.maxHp ?? 0f);
        // No bar over the grass for a hero put out of view for the turn, or whose castle is hidden.
        bool castleHidden = hero is not null
            && (hero.CharacterView is { IsAlive: true, ActiveSelf: false }
                || _spawner is { IsAlive: true } spawner && spawner.GetCastleContainerObject(hero.TeamIndex) is { IsAlive: true, IsCastleHidden: true });
        // Applied only on a change, so the canvas group isn't written every frame.
        if (castleHidden != _castleHidden)
        {
            _castleHidden = castleHidden;
            ApplyShown();
        }
        Transform? at = anchor ?? hero?.Transform;
        if (at is not null) Transform.Position = at.Position + worldOffset;
        if (faceCamera && (cam ?? UiCameras.Main) is { } camera) Transform.Rotation = camera.Rotation;
        if (showOnlyOnDamage && _hideAtTime > 0f && Time.GameTime >= _hideAtTime)
        {
            SetShown(false);
            _hideAtTime = -1f;
        }
    }

    /// <summary>(spacing, thickness, count, on) for a bar <paramref name="barWidth"/> wide, or zero when off.</summary>
    public static Vector4 DividerVector(bool on, float maxHp, float healthPerDivider, float dividerWidth, float barWidth)
    {
        // For 1000 hp, a divider each 200, a width of 5 and a bar 100 wide the result is (0.2,
        // 0.05, 4, 1): five sections need four dividers, as the bar's end needs none. At 1100 hp
        // the ceiling of 5.5 is 6, so there are five. Unusable input gives zero, which also avoids
        // dividing by zero.
        if (!on || !float.IsFinite(maxHp) || maxHp <= 0f || !float.IsFinite(healthPerDivider) || healthPerDivider <= 0f || barWidth <= 0f) return Vector4.Zero;
        return new Vector4(healthPerDivider / maxHp, MathF.Max(dividerWidth, 0f) / barWidth,
            MathF.Max(MathF.Ceiling(maxHp / healthPerDivider) - 1f, 0f), dividerWidth > 0f ? 1f : 0f);
    }

    void RefreshDividers(float maxHp)
    {
        // A material without the property is left alone, before a private copy would be made of
        // it.
        if (heroHealthBar?.Material is not { } shared || !shared.HasProperty(HudBarMaterial.DividerSettings)) return;
        // Dividers need a hero, an active turn manager in a running phase and the in-game screen;
        // with no live director the screen counts as open.
        bool on = enableDividers && hero is not null
            && _turns is { IsAlive: true, IsActiveAndEnabled: true } turns
            && turns.CurrentPhase is not (TurnManager.Phase.NotStarted or TurnManager.Phase.Finished)
            && (_director is not { IsAlive: true } director || director.IsInIngameUI);
        Vector4 v = DividerVector(on, maxHp, healthPerDivider, dividerWidth, heroHealthBar.RectTransform.Rect.Width);
        UiMaterial material = HudBarMaterial.Private(heroHealthBar)!;
        // Skips the write when nothing changed; the material is compared too, because a replaced
        // one hasn't received the vector yet.
        if (ReferenceEquals(material, dividerMaterial) && Vector4.DistanceSquared(v, lastDividerSettings) < 1e-10f) return;
        material.SetVector(HudBarMaterial.DividerSettings, v);
        lastDividerSettings = v;
        dividerMaterial = material;
    }

    void SetShown(bool shown)
    {
        _wantShown = shown;
        ApplyShown();
    }

    void ApplyShown()
    {
        // Both conditions must hold, so a health update can't bring the bar back over a hidden
        // castle.
        bool shown = _wantShown && !_castleHidden;
        if (_cg is not null)
        {
            _cg.Alpha = shown ? 1f : 0f;
            _cg.Interactable = _cg.BlocksRaycasts = shown;
        }
        else visualRoot?.SetActive(shown);
    }

    void StartCatchUp(float target01)
    {
        // Only one routine may move the highlight; a second hit restarts the delay with the newer
        // target.
        StopCatchUp();
        if (heroHealthBar is null || !IsActiveAndEnabled) return;
        // The callback clears the field when the routine ends, so StopCatchUp doesn't try to stop
        // a finished one.
        _highlightRoutine = StartRoutine(HudBarMaterial.HighlightCatchUp(heroHealthBar, target01, MathF.Max(highlightDelay, 0f), highlightLerpSpeed, () => _highlightRoutine = null));
    }

    void StopCatchUp()
    {
        if (_highlightRoutine is { } routine) StopRoutine(routine);
        _highlightRoutine = null;
    }
}
