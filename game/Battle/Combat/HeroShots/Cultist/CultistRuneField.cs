using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Cultist;

/// <summary>One rune around the cultist: it glows in the highlight colour while it is the lit one.</summary>
public sealed class CultistRuneField : Behaviour
{
    public const string EmissionColorName = "_EmissionColor";
    public const string EmissionKeyword = "_EMISSION";
    static int s_EmissionColorId = -1;

    /// <summary>Which enemy spawn point this rune stands for.</summary>
    public int index;
    [NoClone] Material? fieldMaterial;
    [NoClone] Color originalEmissionColor;
    [NoClone] bool emissionWasEnabled, materialInitialized, selected;

    public static int EmissionColorId => s_EmissionColorId < 0 ? s_EmissionColorId = Shader.PropertyToID(EmissionColorName) : s_EmissionColorId;

    public bool Selected => selected;
    public Material? FieldMaterial => fieldMaterial;

    protected override void Awake() => InitializeMaterial();

    void InitializeMaterial()
    {
        if (materialInitialized) return;
        materialInitialized = true;
        if (GetComponent<MeshRenderer>() is not { SharedMaterial: not null } renderer) return;
        fieldMaterial = renderer.Material;
        if (fieldMaterial is null || !fieldMaterial.HasProperty(EmissionColorId)) return;
        originalEmissionColor = fieldMaterial.GetColor(EmissionColorId);
        emissionWasEnabled = fieldMaterial.IsKeywordEnabled(EmissionKeyword);
    }

    public void SetSelected(bool on, Color colour)
    {
        InitializeMaterial();
        selected = on;
        if (fieldMaterial is null || !fieldMaterial.HasProperty(EmissionColorId)) return;
        if (on)
        {
            fieldMaterial.SetColor(EmissionColorId, colour);
            fieldMaterial.EnableKeyword(EmissionKeyword);
            return;
        }
        fieldMaterial.SetColor(EmissionColorId, originalEmissionColor);
        fieldMaterial.SetKeyword(EmissionKeyword, emissionWasEnabled);
    }

    protected override void OnDisable()
    {
        if (selected) SetSelected(false, originalEmissionColor);
    }
}
