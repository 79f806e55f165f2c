/*
 * Drives full-screen render passes for a match: a tint flash, an additional animated pass, a
 * status overlay and an x-ray switch. Each public operation first calls
 * RefreshRendererFeatureBinding, which finds the binding for the current render configuration and,
 * if that changed, releases the old passes. The effects then write to run-time copies of
 * materials, and routines fade the values over time. Each effect keeps its routine in a field, so
 * that a new request stops the one before it. Releasing stops the routines, switches the passes
 * off and puts the original materials back.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Catalogue;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>The passes of one render configuration that the full-screen effects drive.</summary>
public sealed class RendererFeatureBinding
{
    /// <summary>
    /// The key of the binding: it is compared by reference with the current configuration. The
    /// passes below may be null, in which case the matching effect does nothing.
    /// </summary>
    public RenderConfig? pipelineAsset;
    public FullScreenPassFeature? fullScreenUltimate;
    public FullScreenPassFeature? fullScreenUltimateAdditional;
    public FullScreenPassFeature? fullScreenStatusEffects;
    public RenderFeature? xRayRendererFeature;
}

/// <summary>
/// The match's full-screen passes: the tinted flash of an ultimate or spell, an additional animated
/// pass it may bring, the overlay of the aiming hero's cell status and the x-ray switch. Works on
/// run-time copies of the passes' materials and rebinds when the render configuration changes.
/// </summary>
public sealed class FullScreenEffect : Behaviour
{
    /// <summary>
    /// Reached only for the buff colours; without a turn manager the flash falls back to white.
    /// </summary>
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    /// <summary>
    /// Whichever instance holds the service slot, which lets Awake and OnDestroy tell the
    /// registered one from a duplicate.
    /// </summary>
    [Needs] readonly ServiceRef<FullScreenEffect> _registered = default;

    public const string MATERIAL_POWER = "_power";
    public const string MATERIAL_MULTIPLY = "_multiply";
    public const string MATERIAL_COLOR = "_Color";
    public const string MATERIAL_Y_ANIMATION = "_Y_Animation";
    public const string MATERIAL_ALPHA = "_Alpha";
    const string Runtime = " (Runtime)";

    public static FullScreenEffect? Instance => World.Current.Services.Get<FullScreenEffect>();

    /// <summary>
    /// Searched only when the configuration differs from the one last bound, so the entry for the
    /// current configuration has to be present by the first refresh, in Awake.
    /// </summary>
    public List<RendererFeatureBinding> rendererFeatureBindings = new();
    public float ultimateScreenEffectDelay;
    public float showDuration = 0.3f;
    public float hideDuration = 0.3f;
    /// <summary>
    /// The show curves should end where the hide curves begin (2 for power, 4 for multiply), or the
    /// flash jumps when it turns from showing to hiding. They are read over 0 to 1, not in seconds.
    /// </summary>
    public AnimationCurve powerCurveShow = AnimationCurve.Linear(0f, 0f, 1f, 2f);
    public AnimationCurve powerCurveHide = AnimationCurve.Linear(0f, 2f, 1f, 0f);
    public AnimationCurve multiplyCurveShow = AnimationCurve.Linear(0f, 0f, 1f, 4f);
    public AnimationCurve multiplyCurveHide = AnimationCurve.Linear(0f, 4f, 1f, 0f);
    public float yAnimationDuration = 2f;
    /// <summary>
    /// A fraction of yAnimationDuration: with 2 seconds and 0.9 the fade starts at 1.8 seconds and
    /// takes the last 0.2.
    /// </summary>
    public float alphaFadeOutAtDurationPercent = 0.9f;
    /// <summary>
    /// Waited before each animated sweep, in or out, and also counted by the automatic hide.
    /// </summary>
    public float additionalScreenSpaceEffectDelay = 2f;
    public float statusScreenEffectFadeInTime = 1f;
    public float statusScreenEffectFadeOutTime = 1f;
    public Material? poisonMaterial, burningMaterial, freezingMaterial;

    /// <summary>
    /// The passes of the bound configuration; null until a binding is found and again after
    /// release.
    /// </summary>
    [NoClone] FullScreenPassFeature? _fullScreenUltimate, _fullScreenUltimateAdditional, _fullScreenStatusEffects;
    [NoClone] RenderFeature? _xRayRendererFeature;
    [NoClone] RenderConfig? _activeRenderPipelineAsset;
    /// <summary>
    /// Tells "not bound yet" from "bound to a null configuration", which the asset field alone
    /// cannot.
    /// </summary>
    [NoClone] bool _rendererFeatureBindingInitialized;
    /// <summary>
    /// The originals are what the passes held before this class replaced them; the run-time copies
    /// are what it put there. Restore needs both to undo the change.
    /// </summary>
    [NoClone] Material? _originalPassMaterial, _originalAdditionalMaterial, _originalStatusEffectMaterial;
    [NoClone] Material? _runtimePassMaterial, _runtimeAdditionalMaterial, _runtimeStatusEffectMaterial;
    /// <summary>
    /// The copies that the fades write to. They are set together with the run-time materials above
    /// and cleared with them.
    /// </summary>
    [NoClone] Material? _ultimatePassMaterial, _additionalPassMaterial, _statusEffectPassMaterial;
    /// <summary>
    /// Show and Hide share _currentRoutine, so the later call wins. The additional pass has one
    /// routine for its movement and one for the timed hide.
    /// </summary>
    [NoClone] Routine? _currentRoutine, _yAnimationRoutine, _hideAfterShowRoutine, _statusEffectsFadeRoutine;

    public FullScreenPassFeature? UltimatePass => _fullScreenUltimate;
    public FullScreenPassFeature? AdditionalPass => _fullScreenUltimateAdditional;
    public FullScreenPassFeature? StatusPass => _fullScreenStatusEffects;
    public Material? StatusMaterial => _statusEffectPassMaterial;

    protected override void Awake()
    {
        // A second instance removes itself without registering or touching the passes, so the
        // first keeps control of them.
        if (_registered.Value is { } other && !ReferenceEquals(other, this))
        {
            Destroy(SceneObject);
            return;
        }
        World.Services.Set(this);
        RefreshRendererFeatureBinding();
    }

    protected override void OnDestroy()
    {
        // The passes belong to the render configuration, which can outlive this object, so their
        // materials have to be put back.
        ReleaseRendererFeatures();
        // A duplicate being destroyed must not remove the registered instance from the services.
        if (ReferenceEquals(_registered.Value, this)) World.Services.Remove(this);
    }

    /// <summary>The standard binding: three tint passes added, switched off, to a configuration.</summary>
    public static RendererFeatureBinding CreateBinding(RenderConfig config)
    {
        // Adds the pass to the configuration as a side effect, so each call of CreateBinding adds
        // three more. The caller still has to put the returned binding into
        // rendererFeatureBindings.
        FullScreenPassFeature Pass(string name)
        {
            var pass = new FullScreenPassFeature(name, new Material(BuiltinShaders.ScreenTint, name)) { IsActive = false };
            config.Features.Add(pass);
            return pass;
        }
        return new RendererFeatureBinding
        {
            pipelineAsset = config,
            fullScreenUltimate = Pass("FullScreenUltimate"),
            fullScreenUltimateAdditional = Pass("FullScreenUltimateAdditional"),
            fullScreenStatusEffects = Pass("FullScreenStatusEffects"),
            xRayRendererFeature = config.Features.FirstOrDefault(f => f is MaskCompositeFeature && f.Name.Contains("XRay", StringComparison.Ordinal)),
        };
    }

    // ---- binding ------------------------------------------------------------------------------

    public void RefreshRendererFeatureBinding()
    {
        RenderConfig current = RenderPipeline.Current;
        // Makes the call cheap enough to begin every public operation with it.
        if (_rendererFeatureBindingInitialized && ReferenceEquals(current, _activeRenderPipelineAsset)) return;
        // Runs before the fields are overwritten, while they still point at the old
        // configuration's passes and materials.
        ReleaseRendererFeatures();
        _activeRenderPipelineAsset = current;
        // Set before the search, so a configuration without a binding is warned about once and not
        // on each call.
        _rendererFeatureBindingInitialized = true;
        RendererFeatureBinding? binding = rendererFeatureBindings.FirstOrDefault(b => b is not null && ReferenceEquals(b.pipelineAsset, current));
        if (binding is null)
        {
            Log.Warning("FullScreenEffect has no renderer feature binding for '" + (current?.Name ?? "Built-in Render Pipeline") + "'.");
            return;
        }
        _fullScreenUltimate = binding.fullScreenUltimate;
        _fullScreenUltimateAdditional = binding.fullScreenUltimateAdditional;
        _fullScreenStatusEffects = binding.fullScreenStatusEffects;
        _xRayRendererFeature = binding.xRayRendererFeature;
        // Remembered now because showing an effect replaces these materials. The ultimate's
        // original is recorded in EnsureRuntimeMaterial, where its copy is made.
        _originalAdditionalMaterial = _fullScreenUltimateAdditional?.PassMaterial;
        _originalStatusEffectMaterial = _fullScreenStatusEffects?.PassMaterial;
        if (_fullScreenUltimate is not null)
        {
            _fullScreenUltimate.IsActive = false;
            // The ultimate pass tints with its own material, so its copy can be made ahead of use;
            // the other two passes get theirs from the material given when they are shown.
            if (EnsureRuntimeMaterial())
            {
                _ultimatePassMaterial!.SetFloat(MATERIAL_POWER, 0f);
                // The end of the hide curve is the resting value, the same one FadeOut leaves
                // behind.
                _ultimatePassMaterial.SetFloat(MATERIAL_MULTIPLY, multiplyCurveHide.Evaluate(1f));
            }
        }
        if (_fullScreenUltimateAdditional is not null) _fullScreenUltimateAdditional.IsActive = false;
        if (_fullScreenStatusEffects is not null) _fullScreenStatusEffects.IsActive = false;
        if (_xRayRendererFeature is not null) _xRayRendererFeature.IsActive = false;
    }

    void ReleaseRendererFeatures()
    {
        // Routines stop first, so none can write to a pass or switch it on while it is being
        // restored.
        StopRoutine(_currentRoutine);
        StopRoutine(_yAnimationRoutine);
        StopRoutine(_hideAfterShowRoutine);
        StopRoutine(_statusEffectsFadeRoutine);
        _currentRoutine = _yAnimationRoutine = _hideAfterShowRoutine = _statusEffectsFadeRoutine = null;
        Restore(_fullScreenUltimate, _runtimePassMaterial, _originalPassMaterial);
        Restore(_fullScreenUltimateAdditional, _runtimeAdditionalMaterial, _originalAdditionalMaterial);
        if (Restore(_fullScreenStatusEffects, _runtimeStatusEffectMaterial, _originalStatusEffectMaterial) && _originalStatusEffectMaterial?.HasProperty(MATERIAL_ALPHA) == true)
            _originalStatusEffectMaterial.SetFloat(MATERIAL_ALPHA, 0f);
        if (_xRayRendererFeature is not null) _xRayRendererFeature.IsActive = false;
        // Cleared only after the restoring above, which reads these fields.
        _fullScreenUltimate = _fullScreenUltimateAdditional = _fullScreenStatusEffects = null;
        _xRayRendererFeature = null;
        _originalPassMaterial = _originalAdditionalMaterial = _originalStatusEffectMaterial = null;
        _runtimePassMaterial = _runtimeAdditionalMaterial = _runtimeStatusEffectMaterial = null;
        _ultimatePassMaterial = _additionalPassMaterial = _statusEffectPassMaterial = null;
    }

    /// <summary>
    /// Switches the pass off in any case, but gives the original back only if the pass still holds
    /// this class's copy, so a material set by other code is kept. True means the original was put
    /// back.
    /// </summary>
    static bool Restore(FullScreenPassFeature? pass, Material? runtime, Material? original)
    {
        if (pass is null) return false;
        pass.IsActive = false;
        if (runtime is null || !ReferenceEquals(pass.PassMaterial, runtime)) return false;
        pass.PassMaterial = original;
        return true;
    }

    /// <summary>
    /// Makes the copy once per binding, so tinting does not alter the original material. True
    /// guarantees that both the ultimate pass and its material are set, which callers rely on;
    /// false means there is no pass or it has no material.
    /// </summary>
    bool EnsureRuntimeMaterial()
    {
        if (_runtimePassMaterial is not null) return true;
        if (_fullScreenUltimate is null) return false;
        if (_fullScreenUltimate.PassMaterial is not { } own)
        {
            Log.Warning("FullScreenEffect missing fullscreen material.");
            return false;
        }
        _originalPassMaterial = own;
        _runtimePassMaterial = new Material(own) { Name = own.Name + Runtime };
        _fullScreenUltimate.PassMaterial = _runtimePassMaterial;
        _ultimatePassMaterial = _runtimePassMaterial;
        return true;
    }

    // ---- the ultimate flash ---------------------------------------------------------------------

    public void SetColor(UltimateType type)
    {
        // Comes before the colour is written, because a rebind drops the old copy and its colour
        // with it.
        RefreshRendererFeatureBinding();
        if (EnsureRuntimeMaterial()) _ultimatePassMaterial!.Color = Buffs?.GetBuffColorByType(type) ?? Color.White;
    }

    public void SetColor(SpellStatType type)
    {
        RefreshRendererFeatureBinding();
        if (EnsureRuntimeMaterial()) _ultimatePassMaterial!.Color = Buffs?.GetBuffColorByType(type) ?? Color.White;
    }

    BuffManager? Buffs => _turnManager.Value?.BuffManager;

    /// <summary>
    /// The pass is switched on at once, even when a delay precedes the fade. The colour is whatever
    /// SetColor last wrote.
    /// </summary>
    public void Show(bool hideAfterShow)
    {
        RefreshRendererFeatureBinding();
        if (!EnsureRuntimeMaterial()) return;
        _fullScreenUltimate!.IsActive = true;
        StopRoutine(_currentRoutine);
        _currentRoutine = StartRoutine(FadeIn(hideAfterShow));
    }

    public void Hide(bool instant)
    {
        RefreshRendererFeatureBinding();
        if (!EnsureRuntimeMaterial()) return;
        StopRoutine(_currentRoutine);
        _currentRoutine = StartRoutine(FadeOut(instant));
    }

    IEnumerator FadeIn(bool hideAfterShow)
    {
        if (ultimateScreenEffectDelay > 0f) yield return new WaitForSeconds(ultimateScreenEffectDelay);
        float timer = 0f;
        // With the default curves and 0.3 seconds, a timer of 0.15 gives t = 0.5, so power 1 and
        // multiply 2. A duration of 0 skips the loop and so the division.
        while (timer < showDuration)
        {
            float t = Math.Clamp(timer / showDuration, 0f, 1f);
            SetUltimate(powerCurveShow.Evaluate(t), multiplyCurveShow.Evaluate(t));
            yield return null;
            timer += Time.DeltaTime;
        }
        // The loop ends before t reaches 1, so the final values are written here.
        SetUltimate(powerCurveShow.Evaluate(1f), multiplyCurveShow.Evaluate(1f));
        // Runs the fade inside this routine; calling Hide would stop _currentRoutine, which is
        // this very one.
        if (hideAfterShow) yield return FadeOut(false);
    }

    IEnumerator FadeOut(bool instant)
    {
        float timer = 0f;
        // An instant hide skips the fade and goes straight to the resting values and the
        // switch-off.
        while (!instant && timer < hideDuration)
        {
            float t = Math.Clamp(timer / hideDuration, 0f, 1f);
            SetUltimate(powerCurveHide.Evaluate(t), multiplyCurveHide.Evaluate(t));
            yield return null;
            timer += Time.DeltaTime;
        }
        SetUltimate(powerCurveHide.Evaluate(1f), multiplyCurveHide.Evaluate(1f));
        if (_fullScreenUltimate is not null) _fullScreenUltimate.IsActive = false;
    }

    void SetUltimate(float power, float multiply)
    {
        _ultimatePassMaterial?.SetFloat(MATERIAL_POWER, power);
        _ultimatePassMaterial?.SetFloat(MATERIAL_MULTIPLY, multiply);
    }

    // ---- the additional pass ---------------------------------------------------------------------

    public void ShowAdditionalEffect(Material? material, bool hideAfterShow)
    {
        RefreshRendererFeatureBinding();
        if (_fullScreenUltimateAdditional is null || material is null) return;
        _fullScreenUltimateAdditional.IsActive = true;
        // An earlier hide still running would switch the pass off when it finished, under the new
        // effect.
        StopRoutine(_yAnimationRoutine);
        _runtimeAdditionalMaterial = new Material(material) { Name = material.Name + Runtime };
        _fullScreenUltimateAdditional.PassMaterial = _runtimeAdditionalMaterial;
        _additionalPassMaterial = _runtimeAdditionalMaterial;
        // Gives the new copy its starting look for the time that AnimateY waits before moving it.
        _additionalPassMaterial.SetFloat(MATERIAL_Y_ANIMATION, 0f);
        if (_additionalPassMaterial.HasProperty(MATERIAL_ALPHA)) _additionalPassMaterial.SetFloat(MATERIAL_ALPHA, 1f);
        _yAnimationRoutine = StartRoutine(AnimateY(0f, 1f, false));
        // A timer left from an earlier call would hide the new effect too early.
        StopRoutine(_hideAfterShowRoutine);
        _hideAfterShowRoutine = hideAfterShow ? StartRoutine(HideAdditionalLater()) : null;
    }

    IEnumerator HideAdditionalLater()
    {
        // Covers the delay and length of the sweep in. With the defaults the hide begins after 4
        // seconds, waits 2 more, and sweeps out over the last 2, ending at about 8.
        yield return new WaitForSeconds(additionalScreenSpaceEffectDelay + yAnimationDuration);
        HideAdditionalEffect(false);
    }

    public void HideAdditionalEffect(bool instant)
    {
        RefreshRendererFeatureBinding();
        if (_fullScreenUltimateAdditional is null) return;
        if (_additionalPassMaterial is not null)
        {
            StopRoutine(_yAnimationRoutine);
            // Starts from the present value, so hiding in the middle of the sweep in does not
            // jump.
            _yAnimationRoutine = StartRoutine(AnimateY(_additionalPassMaterial.GetFloat(MATERIAL_Y_ANIMATION), 0f, instant));
            // An animated hide leaves the pass on, and AnimateY switches it off at the end. An
            // instant hide, or one with no material, falls through to do it here.
            if (!instant) return;
        }
        _fullScreenUltimateAdditional.IsActive = false;
    }

    IEnumerator AnimateY(float from, float to, bool instant)
    {
        // Holds the material locally, so the routine keeps writing to the copy it started with.
        Material? material = _additionalPassMaterial;
        if (material is null) yield break;
        if (instant)
        {
            material.SetFloat(MATERIAL_Y_ANIMATION, to);
            yield break;
        }
        if (additionalScreenSpaceEffectDelay > 0f) yield return new WaitForSeconds(additionalScreenSpaceEffectDelay);
        bool hasAlpha = material.HasProperty(MATERIAL_ALPHA);
        if (hasAlpha) material.SetFloat(MATERIAL_ALPHA, 1f);
        float fadeStart = yAnimationDuration * alphaFadeOutAtDurationPercent;
        // The lower limit avoids dividing by zero when the fade fraction is 1.
        float fadeLength = MathF.Max(1e-4f, yAnimationDuration - fadeStart);
        float timer = 0f;
        while (timer < yAnimationDuration)
        {
            material.SetFloat(MATERIAL_Y_ANIMATION, from + (to - from) * Math.Clamp(timer / yAnimationDuration, 0f, 1f));
            // With the defaults, a timer of 1.9 gives 1 − 0.1 / 0.2, so an alpha of 0.5.
            if (hasAlpha && timer >= fadeStart) material.SetFloat(MATERIAL_ALPHA, 1f - Math.Clamp((timer - fadeStart) / fadeLength, 0f, 1f));
            yield return null;
            timer += Time.DeltaTime;
        }
        material.SetFloat(MATERIAL_Y_ANIMATION, to);
        if (hasAlpha) material.SetFloat(MATERIAL_ALPHA, 0f);
        // Only a sweep back to 0 ends the effect; after a sweep to 1 the pass stays active. The
        // exact comparison works because callers pass a literal 0 or 1.
        if (to == 0f && _fullScreenUltimateAdditional is not null) _fullScreenUltimateAdditional.IsActive = false;
    }

    // ---- the status overlay ----------------------------------------------------------------------

    public void SetStatusEffectEnabled(bool enable, bool isAlive, SlotEffect slotEffect)
    {
        RefreshRendererFeatureBinding();
        // One overlay shows at a time, in the order freezing, burning, poison: a slot both frozen
        // and burning looks frozen. A dead hero, a disabled request or an unset material leads to
        // hiding.
        Material? material = !enable || !isAlive ? null
            : slotEffect.HasFlag(SlotEffect.Freezed) ? freezingMaterial
            : slotEffect.HasFlag(SlotEffect.Burning) ? burningMaterial
            : slotEffect.HasFlag(SlotEffect.Poisoned) ? poisonMaterial
            : null;
        if (material is not null) ShowStatusEffect(material);
        else HideStatusEffect();
    }

    /// <summary>
    /// Drops the overlay at once, without the fade that HideStatusEffect runs.
    /// </summary>
    public void ClearStatusEffect()
    {
        RefreshRendererFeatureBinding();
        StopRoutine(_statusEffectsFadeRoutine);
        _statusEffectsFadeRoutine = null;
        if (_statusEffectPassMaterial?.HasProperty(MATERIAL_ALPHA) == true) _statusEffectPassMaterial.SetFloat(MATERIAL_ALPHA, 0f);
        if (_fullScreenStatusEffects is not null) _fullScreenStatusEffects.IsActive = false;
    }

    void ShowStatusEffect(Material material)
    {
        if (_fullScreenStatusEffects is null) return;
        _fullScreenStatusEffects.IsActive = true;
        StopRoutine(_statusEffectsFadeRoutine);
        _runtimeStatusEffectMaterial = new Material(material) { Name = material.Name + Runtime };
        _fullScreenStatusEffects.PassMaterial = _runtimeStatusEffectMaterial;
        _statusEffectPassMaterial = _runtimeStatusEffectMaterial;
        // Starts transparent, so the overlay does not flash at full strength before the fade
        // begins.
        if (_statusEffectPassMaterial.HasProperty(MATERIAL_ALPHA)) _statusEffectPassMaterial.SetFloat(MATERIAL_ALPHA, 0f);
        _statusEffectsFadeRoutine = StartRoutine(FadeStatus(0f, 1f, statusScreenEffectFadeInTime, true));
    }

    void HideStatusEffect()
    {
        if (_fullScreenStatusEffects is null) return;
        StopRoutine(_statusEffectsFadeRoutine);
        // The pass is not switched on here, so hiding an overlay that is already off shows
        // nothing.
        _statusEffectsFadeRoutine = StartRoutine(FadeStatus(1f, 0f, statusScreenEffectFadeOutTime, false));
    }

    IEnumerator FadeStatus(float from, float to, float time, bool show)
    {
        Material? material = _statusEffectPassMaterial;
        // Without an alpha property there is nothing to fade, so the pass is switched off; overlay
        // materials need that property to be seen.
        if (material is null || !material.HasProperty(MATERIAL_ALPHA))
        {
            if (_fullScreenStatusEffects is not null) _fullScreenStatusEffects.IsActive = false;
            yield break;
        }
        float timer = 0f;
        while (timer < time)
        {
            material.SetFloat(MATERIAL_ALPHA, from + (to - from) * Math.Clamp(timer / time, 0f, 1f));
            yield return null;
            timer += Time.DeltaTime;
        }
        material.SetFloat(MATERIAL_ALPHA, to);
        // Stays on after a fade in and goes off after a fade out, once the alpha has reached its
        // end.
        if (_fullScreenStatusEffects is not null) _fullScreenStatusEffects.IsActive = show;
    }

    /// <summary>
    /// Needs no material or routine. A rebind switches the x-ray off, so the setting has to be made
    /// again after the configuration changes.
    /// </summary>
    public void SetXRayEnabled(bool enable)
    {
        RefreshRendererFeatureBinding();
        if (_xRayRendererFeature is not null) _xRayRendererFeature.IsActive = enable;
    }
}
