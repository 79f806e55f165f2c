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
    [Needs] readonly ServiceRef<WindswayManager> _sceneWindsway = default;

    [NoClone] Renderer? _renderer;
    [NoClone] Vector3 _currentVelocity, _currentRotation;
    [NoClone] float _randomOffset;
    [NoClone] bool _isRunning, _initialized, _listeningForGameReady;
    [NoClone] ChunkHealth? _chunkHealth;
    [NoClone] WindswayManager? _registered;

    public bool IsRunning => _isRunning;
    public Vector3 CurrentRotation => _currentRotation;
    public Vector3 CurrentVelocity => _currentVelocity;

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>();
        _randomOffset = EngineRandom.Range(0f, 10f);
        _initialized = true;
        Listen();
    }

    protected override void OnEnable()
    {
        if (_initialized && !_isRunning) Listen();
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    void Listen()
    {
        if (_listeningForGameReady) return;
        _listeningForGameReady = true;
        OWKEventManager.StartListening(EventName.GameReady, Init);
    }

    void StopListening()
    {
        if (!_listeningForGameReady) return;
        _listeningForGameReady = false;
        OWKEventManager.StopListening(EventName.GameReady, Init);
    }

    void Release()
    {
        StopListening();
        _registered?.Unregister(this);
        _registered = null;
        if (_chunkHealth is not null) _chunkHealth.OnChunkDied -= DisableWind;
        _chunkHealth = null;
    }

    public void Init()
    {
        StopListening();
        _chunkHealth = GetComponent<ChunkHealth>();
        if (_chunkHealth is not null) _chunkHealth.OnChunkDied += DisableWind;
        _registered = WindswayManager.Find(windswayManager, _sceneWindsway.Value);
        _isRunning = true;
        _registered?.Register(this);
    }

    public void DisableWind(ChunkHealth source)
    {
        _isRunning = false;
        Release();
        Enabled = false;
    }

    public void ManagedUpdate(WindswayManager manager, float deltaTime, float time)
    {
        if (!_isRunning) return;
        float dt = deltaTime;
        Vector3 w = Transform.InverseTransformDirection(manager.WindDirection);
        float phase = (_randomOffset + time) * manager.WindMagnitude * swaySpeed;
        float swing = manager.WindMagnitude * swayIntensity;
        float targetX = axisWeight.X * (w.Z * leanAmount + swing * MathF.Sin(phase));
        float targetZ = axisWeight.Z * (w.X * leanAmount + swing * MathF.Cos(phase));

        _currentVelocity.X += windReactionSpeed * (targetX - _currentRotation.X) * dt;
        _currentVelocity.Z += windReactionSpeed * (targetZ - _currentRotation.Z) * dt;
        _currentVelocity -= _currentVelocity * velocityDamping * dt;
        _currentRotation += _currentVelocity * dt;

        Limit(ref _currentRotation.X, ref _currentVelocity.X, minRotation.X, maxRotation.X, axisWeight.X);
        Limit(ref _currentRotation.Z, ref _currentVelocity.Z, minRotation.Z, maxRotation.Z, axisWeight.Z);
        if (_renderer is not null) _renderer.DrawRotation = Quat.Euler(_currentRotation.X, 0f, _currentRotation.Z);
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
