using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>A banner on a castle block: it chases the wind as a damped spring between hard limits,
/// bouncing off them, and stops for good when its block dies. Only the drawn cloth swings: the
/// block's collider keeps its place, so the wind never wakes the physics.</summary>
public sealed class BannerBounceSway : Behaviour
{
    public float swayIntensity = 1f;
    public float swaySpeed = 3f;
    public float leanAmount = 1f;
    public float windReactionSpeed = 3f;
    public float velocityDamping = 2f;
    public float bounciness = 0.3f;
    public Vector3 minRotation = new(0f, 0f, -15f);
    public Vector3 maxRotation = new(60f, 0f, 15f);
    public Vector3 axisWeight = new(1f, 0f, 0f);
    public WindswayManager? windswayManager;
    [Needs] readonly ServiceRef<WindswayManager> m_SceneWindsway = default;

    [NoClone] Renderer? m_Renderer;
    [NoClone] Vector3 currentVelocity, currentRotation;
    [NoClone] float randomOffset;
    [NoClone] bool isRunning, initialized, listeningForGameReady;
    [NoClone] ChunkHealth? chunkHealth;
    [NoClone] WindswayManager? m_Registered;

    public bool IsRunning => isRunning;
    public Vector3 CurrentRotation => currentRotation;
    public Vector3 CurrentVelocity => currentVelocity;

    protected override void Start()
    {
        m_Renderer = GetComponent<Renderer>();
        randomOffset = EngineRandom.Range(0f, 10f);
        initialized = true;
        Listen();
    }

    protected override void OnEnable()
    {
        if (initialized && !isRunning) Listen();
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    void Listen()
    {
        if (listeningForGameReady) return;
        listeningForGameReady = true;
        OWKEventManager.StartListening(EventName.GameReady, Init);
    }

    void StopListening()
    {
        if (!listeningForGameReady) return;
        listeningForGameReady = false;
        OWKEventManager.StopListening(EventName.GameReady, Init);
    }

    void Release()
    {
        StopListening();
        m_Registered?.Unregister(this);
        m_Registered = null;
        if (chunkHealth is not null) chunkHealth.OnChunkDied -= DisableWind;
        chunkHealth = null;
    }

    public void Init()
    {
        StopListening();
        chunkHealth = GetComponent<ChunkHealth>();
        if (chunkHealth is not null) chunkHealth.OnChunkDied += DisableWind;
        m_Registered = WindswayManager.Find(windswayManager, m_SceneWindsway.Value);
        isRunning = true;
        m_Registered?.Register(this);
    }

    public void DisableWind(ChunkHealth source)
    {
        isRunning = false;
        Release();
        Enabled = false;
    }

    public void ManagedUpdate(WindswayManager manager, float deltaTime, float time)
    {
        if (!isRunning) return;
        float dt = deltaTime;
        Vector3 w = Transform.InverseTransformDirection(manager.WindDirection);
        float phase = (randomOffset + time) * manager.WindMagnitude * swaySpeed;
        float swing = manager.WindMagnitude * swayIntensity;
        float targetX = axisWeight.X * (w.Z * leanAmount + swing * MathF.Sin(phase));
        float targetZ = axisWeight.Z * (w.X * leanAmount + swing * MathF.Cos(phase));

        currentVelocity.X += windReactionSpeed * (targetX - currentRotation.X) * dt;
        currentVelocity.Z += windReactionSpeed * (targetZ - currentRotation.Z) * dt;
        currentVelocity -= currentVelocity * velocityDamping * dt;
        currentRotation += currentVelocity * dt;

        Limit(ref currentRotation.X, ref currentVelocity.X, minRotation.X, maxRotation.X, axisWeight.X);
        Limit(ref currentRotation.Z, ref currentVelocity.Z, minRotation.Z, maxRotation.Z, axisWeight.Z);
        if (m_Renderer is not null) m_Renderer.DrawRotation = Quat.Euler(currentRotation.X, 0f, currentRotation.Z);
    }

    void Limit(ref float angle, ref float velocity, float min, float max, float weight)
    {
        if (MathF.Abs(weight) < 1e-6f)
        {
            angle = 0f;
            velocity = 0f;
        }
        else if (angle < min)
        {
            angle = min;
            velocity = -velocity * bounciness;
        }
        else if (angle > max)
        {
            angle = max;
            velocity = -velocity * bounciness;
        }
    }
}
