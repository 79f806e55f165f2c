/*
 * Averages the positions of the projectiles spawned during a short capture and keeps its own scene
 * object at that point. CreateCapturing builds the object and subscribes it to the spawn event,
 * and HandleSpawn enrolls each live arrival. The capture ends when the expected count is reached
 * or when LateUpdate sees the window run out, and either way the subscription goes. LateUpdate
 * recenters throughout and destroys the object once nothing is left to follow.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>A projectile that the follow camera watches at a point of its own rather than its root.</summary>
public interface IProjectileFollowCenter
{
    Vector3 FollowCenter { get; }
}

/// <summary>
/// One moving point for the follow camera of a volley: the average of its projectiles, the ones that
/// fly away beyond the limit from the target castle dropped for good. It goes once the capture is
/// over, no projectile is left and its minimum lifetime has passed.
/// </summary>
public sealed class ProjectileCenter : Behaviour
{
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly WorldState<ProjectileSpawns> _spawns = default;

    public const string ObjectName = "ProjectileCenter";

    /// <summary>
    /// Parallel lists: HandleSpawn appends to each of them, so index i means the same projectile in
    /// all five. Removing or reordering entries in just one would pair a projectile with another's
    /// position or cull state.
    /// </summary>
    [NoClone] readonly List<Transform?> _projectiles = new();
    [NoClone] readonly List<IProjectileFollowCenter?> _centers = new();
    [NoClone] readonly List<Vector3> _lastPositions = new();
    [NoClone] readonly List<bool> _culled = new();
    [NoClone] readonly List<float> _lastDistSqr = new();
    [NoClone] int _expected = 1;
    [NoClone] int _received;
    [NoClone] bool _spawningComplete;
    [NoClone] bool _subscribed;
    [NoClone] float _captureWindow, _captureElapsed, _minimumLifetime, _lifetimeElapsed;
    [NoClone] bool _cullEnabled;
    [NoClone] Vector3 _targetCastle;
    [NoClone] float _maxDistSqr;

    public int Received => _received;
    public bool IsCaptureComplete => _spawningComplete;

    public static ProjectileCenter CreateCapturing(int expectedCount, Vector3 initialPos, float captureWindow, float maxDistanceFromTarget, float minimumLifetime)
    {
        var so = new SceneObject(ObjectName);
        so.Transform.Position = initialPos;
        ProjectileCenter centre = so.AddComponent<ProjectileCenter>();
        // At least one shot is expected and the window lasts at least 0.1 seconds, so a zero count
        // or window still leaves time for a spawn to arrive.
        centre._expected = Math.Max(expectedCount, 1);
        centre._captureWindow = MathF.Max(captureWindow, 0.1f);
        centre._minimumLifetime = MathF.Max(minimumLifetime, 0f);
        centre.SetupCull(initialPos, maxDistanceFromTarget);
        centre._spawns.Value.OnProjectileSpawned += centre.HandleSpawn;
        centre._subscribed = true;
        return centre;
    }

    void SetupCull(Vector3 muzzle, float maxDistanceFromTarget)
    {
        // Written as a negated comparison so that NaN, like zero or a negative limit, leaves
        // culling off.
        if (!(maxDistanceFromTarget > 0f) || _castleSpawnManager.Value is not { } spawner) return;
        if (spawner.GetCastleContainerObject(0) is not { IsAlive: true } a || spawner.GetCastleContainerObject(1) is not { IsAlive: true } b) return;
        Vector3 pa = a.Transform.Position, pb = b.Transform.Position;
        // The castle farther from the muzzle counts as the target: with castles 10 and 70 units
        // away, the one at 70. Its position is read once here and not tracked afterwards.
        _targetCastle = Vector3.DistanceSquared(muzzle, pb) > Vector3.DistanceSquared(muzzle, pa) ? pb : pa;
        _cullEnabled = true;
        _maxDistSqr = maxDistanceFromTarget * maxDistanceFromTarget;
    }

    void HandleSpawn(SceneObject spawned)
    {
        if (_spawningComplete || spawned is null || !spawned.IsAlive) return;
        IProjectileFollowCenter? centre = spawned.GetComponentInChildren<IProjectileFollowCenter>(true);
        _projectiles.Add(spawned.Transform);
        _centers.Add(centre);
        _lastPositions.Add(centre?.FollowCenter ?? spawned.Transform.Position);
        _culled.Add(false);
        // The largest float makes the first measurement count as an approach, so a shot that
        // starts beyond the limit is not dropped at once.
        _lastDistSqr.Add(float.MaxValue);
        _received++;
        Recenter();
        if (_received >= _expected) CompleteCapture();
    }

    /// <summary>Moves to the average of the projectiles not dropped; true while one of them still flies.</summary>
    public bool Recenter()
    {
        if (_projectiles.Count == 0) return false;
        bool anyAlive = false;
        Vector3 sum = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < _projectiles.Count; i++)
        {
            if (_projectiles[i] is { IsAlive: true } t)
            {
                // A projectile that is gone skips this block and keeps its last position, which
                // still counts in the average, so the point does not jump when one of several
                // lands.
                _lastPositions[i] = _centers[i] is Component { IsAlive: true } c ? ((IProjectileFollowCenter)c).FollowCenter : t.Position;
                if (_cullEnabled && !_culled[i])
                {
                    Vector3 d = _lastPositions[i] - _targetCastle;
                    float h = d.X * d.X + d.Z * d.Z;
                    // Dropping needs both distance and retreat. With a limit of 30 (900 squared),
                    // readings of 1600, 1000 and 400 are kept because each is smaller than the
                    // last; a following 961 exceeds both 900 and 400 and drops the shot. Height is
                    // left out of the measure.
                    if (h > _maxDistSqr && h > _lastDistSqr[i]) _culled[i] = true;
                    else _lastDistSqr[i] = h;
                }
                if (!_culled[i]) anyAlive = true;
            }
            if (_culled[i]) continue;
            sum += _lastPositions[i];
            n++;
        }
        // With every projectile dropped, the point stays where it was instead of dividing by zero.
        if (n > 0) Transform.Position = sum / n;
        return anyAlive;
    }

    void CompleteCapture()
    {
        if (_spawningComplete) return;
        _spawningComplete = true;
        Unsubscribe();
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _spawns.Value.OnProjectileSpawned -= HandleSpawn;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        _lifetimeElapsed += dt;
        if (!_spawningComplete)
        {
            _captureElapsed += dt;
            if (_captureElapsed >= _captureWindow) CompleteCapture();
        }
        bool alive = Recenter();
        // An empty capture ends here too: Recenter returns false without projectiles, so the
        // object goes once the window and the minimum lifetime have both passed.
        if (_spawningComplete && !alive && _lifetimeElapsed >= _minimumLifetime) Destroy(SceneObject);
    }

    protected override void OnDestroy() => Unsubscribe();
}
