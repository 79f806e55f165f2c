using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Combat.Cannon;

public sealed partial class CannonShooter
{
    /// <summary>The meshes that glow while the hero's ultimate or a glowing spell is active.</summary>
    public List<Renderer> UltimateWeaponMeshRenderer = new();
    public Animator? animator;
}
