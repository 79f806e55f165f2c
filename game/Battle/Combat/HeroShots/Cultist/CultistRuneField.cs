/*
 * Drives the emission of one rune's material, so the rune can be lit and later returned to its
 * starting look. Awake, or a SetSelected call that comes first, captures the material with its
 * emission colour and keyword state; SetSelected then swaps between the given highlight and that
 * captured state. Disabling the component while the rune is lit switches it back.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Cultist;

/// <summary>One rune around the cultist: it glows in the highlight colour while it is the lit one.</summary>
public sealed class CultistRuneField : Behaviour
{
    public const string EmissionColorName = "_EmissionColor";
    public const string EmissionKeyword = "_EMISSION";
    static int s_emissionColorId = -1;

    /// <summary>Which enemy spawn point this rune stands for.</summary>
    public int index;
    [NoClone] Material? _fieldMaterial;
    [NoClone] Color _originalEmissionColor;
    [NoClone] bool _emissionWasEnabled, _materialInitialized, _selected;

    public static int EmissionColorId => s_emissionColorId < 0 ? s_emissionColorId = Shader.PropertyToID(EmissionColorName) : s_emissionColorId;

    public bool Selected => _selected;
    public Material? FieldMaterial => _fieldMaterial;

    protected override void Awake() => InitializeMaterial();

    void InitializeMaterial()
    {
        if (_materialInitialized) return;
        // Set before the checks, so a rune without a usable renderer or emission property is
        // examined once and not retried, and a highlight colour can never be captured as the
        // starting one.
        _materialInitialized = true;
        if (GetComponent<MeshRenderer>() is not { SharedMaterial: not null } renderer) return;
        _fieldMaterial = renderer.Material;
        if (_fieldMaterial is null || !_fieldMaterial.HasProperty(EmissionColorId)) return;
        _originalEmissionColor = _fieldMaterial.GetColor(EmissionColorId);
        _emissionWasEnabled = _fieldMaterial.IsKeywordEnabled(EmissionKeyword);
    }

    public void SetSelected(bool on, Color colour)
    {
        InitializeMaterial();
        _selected = on;
        // The flag is already stored here, so Selected follows the caller even for a rune that
        // cannot glow.
        if (_fieldMaterial is null || !_fieldMaterial.HasProperty(EmissionColorId)) return;
        if (on)
        {
            _fieldMaterial.SetColor(EmissionColorId, colour);
            _fieldMaterial.EnableKeyword(EmissionKeyword);
            return;
        }
        _fieldMaterial.SetColor(EmissionColorId, _originalEmissionColor);
        _fieldMaterial.SetKeyword(EmissionKeyword, _emissionWasEnabled);
    }

    protected override void OnDisable()
    {
        // The colour argument is not used when switching off.
        if (_selected) SetSelected(false, _originalEmissionColor);
    }
}
