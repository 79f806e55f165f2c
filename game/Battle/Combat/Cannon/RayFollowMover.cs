/*
 * Moves its object in a straight line from start to end at constant speed, then lets it rest at
 * the end until the lifetime runs out. Init sets the path and Update does the rest.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Presentation.Cameras;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>A point that travels along a ray shot for the follow camera, and ends the follow when its
/// lifetime is over.</summary>
public sealed class RayFollowMover : Behaviour
{
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;

    [NoClone] Vector3 _dir = Vector3.UnitZ;
    [NoClone] float _speed = 0.01f, _remaining, _life = float.PositiveInfinity, _elapsed;

    public void Init(Vector3 start, Vector3 end, float speed, float lifetime)
    {
        Transform.Position = start;
        _remaining = Vector3.Distance(start, end);
        // A path of almost no length has no usable direction, so the object's forward stands in
        // and the division is avoided.
        _dir = _remaining <= 0.0001f ? Transform.Forward : (end - start) / _remaining;
        _speed = MathF.Max(speed, 0.01f);
        // A lifetime of zero or less means the mover does not end by itself.
        _life = lifetime > 0f ? lifetime : float.PositiveInfinity;
        _elapsed = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _elapsed += dt;
        if (_remaining > 0f)
        {
            // The last step is cut to what remains: at speed 20 and 0.1 seconds a step would be 2,
            // but with 1.5 left it moves 1.5 and stops exactly on the end.
            float step = MathF.Min(_speed * dt, _remaining);
            Transform.Position += _dir * step;
            _remaining -= step;
        }
        if (_elapsed < _life) return;
        _cameraBehavior.Value?.StopProjectileFollow();
        Destroy(SceneObject);
    }
}
