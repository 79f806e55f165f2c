using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>Switches the damaged look of its renderer's own material on or off, every frame.</summary>
public sealed class MaterialToggler : Behaviour
{
    public string propertyName = "_Damaged";
    public bool Damaged;

    [NoClone] Renderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<Renderer>();

    protected override void Update()
    {
        if (_renderer is not { IsAlive: true } r || r.Material is not { } material) return;
        float value = Damaged ? 1f : 0f;
        // Unchanged values are left alone, so the material is not marked changed every frame.
        if (material.GetFloat(propertyName) != value) material.SetFloat(propertyName, value);
    }
}
