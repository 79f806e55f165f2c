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
    [Needs] readonly ServiceRef<CastleSpawnManager> m_CastleSpawnManager = default;
    [Needs] readonly ServiceRef<DeveloperSwitches> m_DeveloperSwitches = default;
    [Needs] readonly ServiceRef<InGameUI> m_InGameUI = default;
    [Needs] readonly ServiceRef<TurnManager> m_TurnManager = default;
    [Needs] readonly ServiceRef<UIDirector> m_UIDirector = default;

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
    public Vector4 lastDividerSettings = new(-1f);
    [NoClone] public UiMaterial? dividerMaterial;
    public Vector3 damageOffset = new(0f, 0.5f, 0f);
    [NoClone] public IUiCamera? cam;

    float lastHp;
    bool hasInitialValue;
    float hideAtTime = -1f;
    [NoClone] CanvasGroup? cg;
    [NoClone] Routine? highlightRoutine;
    [NoClone] Action<HeroContainer, float, float>? m_onHealth;
    [NoClone] Action<HeroContainer, float>? m_onDamage;
    [NoClone] Action<HeroContainer>? m_onDied;
    bool m_hooked;
    bool m_wantShown = true;
    bool m_castleHidden;
    [NoClone] TurnManager? m_turns;
    [NoClone] CastleSpawnManager? m_spawner;
    [NoClone] InGameUI? m_hud;
    [NoClone] UIDirector? m_director;

    public bool IsShown => cg is not null ? cg.Alpha > 0f : visualRoot is { ActiveSelf: true };

    protected override void Awake()
    {
        if (visualRoot is null && Transform.ChildCount > 0) visualRoot = Transform.GetChild(0).SceneObject;
        if (visualRoot is null)
        {
            Log.Warning(SceneObject.Name + ": No visualRoot set and no child found. Bar will not be able to hide/show.");
            return;
        }
        cg = visualRoot.GetComponent<CanvasGroup>() ?? visualRoot.AddComponent<CanvasGroup>();
    }

    protected override void OnEnable()
    {
        m_turns = m_TurnManager.Value;
        m_spawner = m_CastleSpawnManager.Value;
        m_hud = m_InGameUI.Value;
        m_director = m_UIDirector.Value;
        hero ??= GetComponentInParent<HeroContainer>();
        UpdateLevel();
        if (hero is null)
        {
            Log.Warning(SceneObject.Name + ": No HeroContainer assigned or found in parents.");
            return;
        }
        Hook();
        hasInitialValue = false;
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
        Unhook();
        StopCatchUp();
        hero = target;
        hasInitialValue = false;
        hideAtTime = -1f;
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
        if (m_hooked || hero is null) return;
        m_onHealth ??= OnHealthChanged;
        m_onDamage ??= OnDamageTaken;
        m_onDied ??= OnDied;
        hero.OnHealthChanged += m_onHealth;
        hero.OnDamageTaken += m_onDamage;
        hero.OnDied += m_onDied;
        m_hooked = true;
    }

    void Unhook()
    {
        if (!m_hooked) return;
        if (hero is not null)
        {
            hero.OnHealthChanged -= m_onHealth;
            hero.OnDamageTaken -= m_onDamage;
            hero.OnDied -= m_onDied;
        }
        m_hooked = false;
    }

    void OnHealthChanged(HeroContainer source, float hp, float maxHp)
    {
        RefreshDividers(maxHp);
        float fill = maxHp <= 0f ? 0f : Math.Clamp(hp / maxHp, 0f, 1f);
        bool dead = (hero is not null && !hero.IsHeroAlive) || hp <= 0f;
        bool damaged = false;
        if (!hasInitialValue)
        {
            HudBarMaterial.Write(heroHealthBar, HudBarMaterial.HealthAmount, fill);
            HudBarMaterial.Write(heroHealthBar, HudBarMaterial.DamageAmount, fill);
            hasInitialValue = true;
        }
        else
        {
            HudBarMaterial.Write(heroHealthBar, HudBarMaterial.HealthAmount, fill);
            if (heroHealthBar is not null)
            {
                if (hp < lastHp)
                {
                    damaged = true;
                    StartCatchUp(fill);
                }
                else if (hp > lastHp && snapHighlightOnHeal)
                {
                    StopCatchUp();
                    HudBarMaterial.Write(heroHealthBar, HudBarMaterial.DamageAmount, fill);
                }
                else if (HudBarMaterial.Read(heroHealthBar, HudBarMaterial.DamageAmount) < fill)
                    HudBarMaterial.Write(heroHealthBar, HudBarMaterial.DamageAmount, fill);
            }
        }
        lastHp = hp;

        if (dead && hideWhenDead)
        {
            SetShown(false);
            hideAtTime = -1f;
        }
        else if (showOnlyOnDamage)
        {
            if (damaged)
            {
                SetShown(true);
                hideAtTime = Time.GameTime + MathF.Max(visibleSecondsAfterDamage, 0.05f);
            }
            else if (hideAtTime < 0f) SetShown(false);
        }
        else SetShown(!(hideWhenFullHealth && maxHp > 0f && hp >= maxHp));
    }

    void OnDamageTaken(HeroContainer source, float amount)
    {
        if (amount <= 0f || m_DeveloperSwitches.Value?.ShowDamageNumbers != true) return;
        if (m_turns is not { IsAlive: true } turns || turns.CurrentPhase is TurnManager.Phase.NotStarted or TurnManager.Phase.Finished) return;
        if (m_hud is not { IsAlive: true } hud) return;
        Transform at = anchor ?? hero?.Transform ?? Transform;
        hud.ShowHeroDamage(amount, at.Position + worldOffset + damageOffset, cam ?? UiCameras.Main);
    }

    void OnDied(HeroContainer source)
    {
        if (!hideWhenDead) return;
        SetShown(false);
        hideAtTime = -1f;
    }

    protected override void LateUpdate()
    {
        RefreshDividers(hero?.maxHp ?? 0f);
        // No bar over the grass for a hero put out of view for the turn, or whose castle is hidden.
        bool castleHidden = hero is not null
            && (hero.CharacterView is { IsAlive: true, ActiveSelf: false }
                || m_spawner is { IsAlive: true } spawner && spawner.GetCastleContainerObject(hero.TeamIndex) is { IsAlive: true, IsCastleHidden: true });
        if (castleHidden != m_castleHidden)
        {
            m_castleHidden = castleHidden;
            ApplyShown();
        }
        Transform? at = anchor ?? hero?.Transform;
        if (at is not null) Transform.Position = at.Position + worldOffset;
        if (faceCamera && (cam ?? UiCameras.Main) is { } camera) Transform.Rotation = camera.Rotation;
        if (showOnlyOnDamage && hideAtTime > 0f && Time.GameTime >= hideAtTime)
        {
            SetShown(false);
            hideAtTime = -1f;
        }
    }

    /// <summary>(spacing, thickness, count, on) for a bar <paramref name="barWidth"/> wide, or zero when off.</summary>
    public static Vector4 DividerVector(bool on, float maxHp, float healthPerDivider, float dividerWidth, float barWidth)
    {
        if (!on || !float.IsFinite(maxHp) || maxHp <= 0f || !float.IsFinite(healthPerDivider) || healthPerDivider <= 0f || barWidth <= 0f) return Vector4.Zero;
        return new Vector4(healthPerDivider / maxHp, MathF.Max(dividerWidth, 0f) / barWidth,
            MathF.Max(MathF.Ceiling(maxHp / healthPerDivider) - 1f, 0f), dividerWidth > 0f ? 1f : 0f);
    }

    void RefreshDividers(float maxHp)
    {
        if (heroHealthBar?.Material is not { } shared || !shared.HasProperty(HudBarMaterial.DividerSettings)) return;
        bool on = enableDividers && hero is not null
            && m_turns is { IsAlive: true, IsActiveAndEnabled: true } turns
            && turns.CurrentPhase is not (TurnManager.Phase.NotStarted or TurnManager.Phase.Finished)
            && (m_director is not { IsAlive: true } director || director.IsInIngameUI);
        Vector4 v = DividerVector(on, maxHp, healthPerDivider, dividerWidth, heroHealthBar.RectTransform.Rect.Width);
        UiMaterial material = HudBarMaterial.Private(heroHealthBar)!;
        if (ReferenceEquals(material, dividerMaterial) && Vector4.DistanceSquared(v, lastDividerSettings) < 1e-10f) return;
        material.SetVector(HudBarMaterial.DividerSettings, v);
        lastDividerSettings = v;
        dividerMaterial = material;
    }

    void SetShown(bool shown)
    {
        m_wantShown = shown;
        ApplyShown();
    }

    void ApplyShown()
    {
        bool shown = m_wantShown && !m_castleHidden;
        if (cg is not null)
        {
            cg.Alpha = shown ? 1f : 0f;
            cg.Interactable = cg.BlocksRaycasts = shown;
        }
        else visualRoot?.SetActive(shown);
    }

    void StartCatchUp(float target01)
    {
        StopCatchUp();
        if (heroHealthBar is null || !IsActiveAndEnabled) return;
        highlightRoutine = StartRoutine(HudBarMaterial.HighlightCatchUp(heroHealthBar, target01, MathF.Max(highlightDelay, 0f), highlightLerpSpeed, () => highlightRoutine = null));
    }

    void StopCatchUp()
    {
        if (highlightRoutine is { } routine) StopRoutine(routine);
        highlightRoutine = null;
    }
}
