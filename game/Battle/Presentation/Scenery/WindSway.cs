/*
 * Turns a prop about its rest rotation using the wind values of a manager. Start stores the rest
 * rotation and a random phase, then registers the prop. From there the manager calls ManagedUpdate
 * with gathered time, and OnDisable takes the prop off its list.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>A scenery prop that leans towards the wind and wobbles across it, stepped by the
/// <see cref="WindswayManager"/>.</summary>
public sealed class WindSway : Behaviour
{
    public float swayIntensity = 0.25f;
    public float swaySpeed = 1f;
    public float smoothness = 1f;
    public WindswayManager? windswayManager;
    [Needs] readonly ServiceRef<WindswayManager> _sceneWindsway = default;

    [NoClone] Quaternion _initialRotation = Quaternion.Identity;
    [NoClone] Quaternion _currentLeanRotation = Quaternion.Identity;
    [NoClone] float _randomOffset;
    [NoClone] bool _initialized;
    [NoClone] WindswayManager? _registered;

    public Quaternion InitialRotation => _initialRotation;

    protected override void Start()
    {
        _initialRotation = Transform.Rotation;
        _currentLeanRotation = Quaternion.Identity;
        _randomOffset = EngineRandom.Range(0f, 10f);
        _initialized = true;
        Register();
    }

    protected override void OnEnable()
    {
        // An enable before Start is ignored, since no rest rotation has been captured yet.
        if (_initialized) Register();
    }

    protected override void OnDisable()
    {
        _registered?.Unregister(this);
        _registered = null;
    }

    void Register()
    {
        _registered = WindswayManager.Find(windswayManager, _sceneWindsway.Value);
        _registered?.Register(this);
    }

    public void ManagedUpdate(WindswayManager manager, float deltaTime, float time)
    {
        // With smoothness 1 and a 0.05 s step, this covers 5% of the remaining turn; the cap at 1
        // prevents overshoot after a long step.
        _currentLeanRotation = Quat.Slerp(_currentLeanRotation, manager.TargetLeanRotation, MathF.Min(1f, smoothness * deltaTime));
        // Wind strength scales both swing and pace, so zero wind gives no wobble.
        float wobble = manager.WindMagnitude * swayIntensity * MathF.Sin((_randomOffset + time) * manager.WindMagnitude * swaySpeed);
        // Initial rotation first, then the wobble, then the lean, all about world axes.
        Transform.Rotation = Quaternion.Normalize(_currentLeanRotation * Quat.AngleAxis(wobble, manager.WobbleAxis) * _initialRotation);
    }
}
