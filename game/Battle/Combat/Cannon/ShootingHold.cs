using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>
/// The hold-to-shoot look on a cannon rig: while the finger (or the computer) holds, the hold effect
/// shows and its value swings from 0 to 1 and back every 2 <see cref="speed"/> seconds; after the
/// release it keeps the value of the release. Shots that reach by the hold read it.
/// </summary>
public sealed class ShootingHold : Behaviour
{
    public const string MAT_CONTROL = "_CTRL";

    public float speed = 2f;
    public SceneObject? FPSVisual;
    /// <summary>The effect's material; without one, the effect's own renderer's copy.</summary>
    public Material? FPSVisualMaterial;

    [NoClone] CannonShooter? cannonShooter;
    [NoClone] bool isHolding;
    [NoClone] float normalizedValue;
    [NoClone] Material? m_Material;

    public float NormalizedValue => normalizedValue;

    protected override void Awake()
    {
        m_Material = FPSVisualMaterial ?? FPSVisual?.GetComponent<MeshRenderer>()?.Material;
    }

    protected override void OnEnable()
    {
        isHolding = false;
        cannonShooter = GetComponent<CannonShooter>();
    }

    protected override void OnDisable() => EnableHoldingUI(false);

    public void EnableHoldingUI(bool on)
    {
        if (EngineObject.Exists(FPSVisual)) FPSVisual.SetActive(on);
    }

    protected override void Update()
    {
        if (cannonShooter is null) return;
        if (cannonShooter.IsHolding != isHolding)
        {
            isHolding = cannonShooter.IsHolding;
            EnableHoldingUI(isHolding);
        }
        normalizedValue = Mathx.PingPong(cannonShooter.HoldDuration / speed, 1f);
        m_Material?.SetFloat(MAT_CONTROL, normalizedValue);
    }
}
