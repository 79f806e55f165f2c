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

    [NoClone] CannonShooter? _cannonShooter;
    [NoClone] bool _isHolding;
    [NoClone] float _normalizedValue;
    [NoClone] Material? _material;

    public float NormalizedValue => _normalizedValue;

    protected override void Awake()
    {
        _material = FPSVisualMaterial ?? FPSVisual?.GetComponent<MeshRenderer>()?.Material;
    }

    protected override void OnEnable()
    {
        _isHolding = false;
        _cannonShooter = GetComponent<CannonShooter>();
    }

    protected override void OnDisable() => EnableHoldingUI(false);

    public void EnableHoldingUI(bool on)
    {
        if (EngineObject.Exists(FPSVisual)) FPSVisual.SetActive(on);
    }

    protected override void Update()
    {
        if (_cannonShooter is null) return;
        if (_cannonShooter.IsHolding != _isHolding)
        {
            _isHolding = _cannonShooter.IsHolding;
            EnableHoldingUI(_isHolding);
        }
        _normalizedValue = Mathx.PingPong(_cannonShooter.HoldDuration / speed, 1f);
        _material?.SetFloat(MAT_CONTROL, _normalizedValue);
    }
}
