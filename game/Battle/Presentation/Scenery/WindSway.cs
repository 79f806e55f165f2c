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
    [Needs] readonly ServiceRef<WindswayManager> m_SceneWindsway = default;

    [NoClone] Quaternion initialRotation = Quaternion.Identity;
    [NoClone] Quaternion currentLeanRotation = Quaternion.Identity;
    [NoClone] float randomOffset;
    [NoClone] bool initialized;
    [NoClone] WindswayManager? m_Registered;

    public Quaternion InitialRotation => initialRotation;

    protected override void Start()
    {
        initialRotation = Transform.Rotation;
        currentLeanRotation = Quaternion.Identity;
        randomOffset = EngineRandom.Range(0f, 10f);
        initialized = true;
        Register();
    }

    protected override void OnEnable()
    {
        if (initialized) Register();
    }

    protected override void OnDisable()
    {
        m_Registered?.Unregister(this);
        m_Registered = null;
    }

    void Register()
    {
        m_Registered = WindswayManager.Find(windswayManager, m_SceneWindsway.Value);
        m_Registered?.Register(this);
    }

    public void ManagedUpdate(WindswayManager manager, float deltaTime, float time)
    {
        currentLeanRotation = Quat.Slerp(currentLeanRotation, manager.TargetLeanRotation, MathF.Min(1f, smoothness * deltaTime));
        float wobble = manager.WindMagnitude * swayIntensity * MathF.Sin((randomOffset + time) * manager.WindMagnitude * swaySpeed);
        // Initial rotation first, then the wobble, then the lean, all about world axes.
        Transform.Rotation = Quaternion.Normalize(currentLeanRotation * Quat.AngleAxis(wobble, manager.WobbleAxis) * initialRotation);
    }
}
