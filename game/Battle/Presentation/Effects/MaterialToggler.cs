using Bastionfray.Engine;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>Switches a damaged look on its renderer's own material: 1 or 0 in a float property.</summary>
public sealed class MaterialToggler : Behaviour
{
    public string propertyName = "_Damaged";
    public bool Damaged;

    [NoClone] Renderer? m_renderer;

    protected override void Update()
    {
        m_renderer ??= GetComponent<Renderer>();
        m_renderer?.Material?.SetFloat(propertyName, Damaged ? 1f : 0f);
    }
}
