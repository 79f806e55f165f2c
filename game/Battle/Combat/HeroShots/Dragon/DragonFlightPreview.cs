/*
 * Draws a tiled line along the enemy castle's left or right dragon route while the local player
 * drags the cannon's aim with the dragon shot loaded. LateUpdate asks TryGetRoute whether the
 * preview applies and which side the aim picks, then SidePoints supplies that side's points for
 * the line renderer; a failed check hides the line. Points are cached per side and dropped when
 * the target castle changes. The identity of the returned array tells LateUpdate whether the
 * renderer needs new positions.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Dragon;

/// <summary>
/// While the player aims the dragon queen's cannon, a line of arrows along the route beside the enemy
/// castle that the dragon would take for the current aim.
/// </summary>
public sealed class DragonFlightPreview : Behaviour
{
    public const string LineName = "Dragon Flight Spline Preview";

    /// <summary>The dragon shot; none takes the cannon's ammo whenever it is the dragon.</summary>
    public ProjectileDefinition? flightAmmo;
    public Material? arrowMaterial;
    public float lineWidth = 0.75f;
    public int samples = 96;
    public Vector3 worldOffset = new(0f, 0.2f, 0f);
    public float startPosition;
    public float endPosition = 1f;

    [NoClone] CannonShooter? _shooter;
    [Needs(Optional = true), NoClone] TurnManager? _turns = null;
    [Needs(Optional = true), NoClone] CastleSpawnManager? _spawner = null;
    [NoClone] LineRenderer? _line;
    [NoClone] CastleContainerObject? _targetCastle;
    /// <summary>
    /// One cache per side: swinging the aim from left to right and back reuses both point arrays
    /// instead of sampling the routes again.
    /// </summary>
    [NoClone] DragonFollowSpline? _leftRoute, _rightRoute;
    [NoClone] Vector3[]? _leftPoints, _rightPoints, _displayedPoints;
    [NoClone] Matrix4x4 _leftMatrix, _rightMatrix;

    public LineRenderer? Line => _line;
    public Vector3[]? DisplayedPoints => _displayedPoints;

    protected override void Awake()
    {
        _shooter = GetComponent<CannonShooter>();
        arrowMaterial ??= new Material(BuiltinShaders.UnlitTransparent, "Dragon Route") { Color = new Color(1f, 0.75f, 0.3f, 0.8f) };
        var lineObject = new SceneObject(LineName, Transform) { Layer = SceneObject.Layer };
        _line = lineObject.AddComponent<LineRenderer>();
        _line.Enabled = false;
        _line.UseWorldSpace = true;
        _line.SharedMaterial = arrowMaterial;
        _line.WidthMultiplier = lineWidth;
        _line.TextureMode = LineTextureMode.Tile;
        _line.Alignment = LineAlignment.View;
        _line.StartWidth = _line.EndWidth = 1f;
    }

    protected override void OnDisable() => Hide();

    protected override void OnDestroy()
    {
        // The line sits on its own child object, so that object must go with this component even
        // when the cannon itself stays.
        if (EngineObject.Exists(_line)) Destroy(_line.SceneObject);
    }

    void Hide()
    {
        if (_line is { Enabled: true }) _line.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (!TryGetRoute(out DragonFollowSpline? route, out bool left))
        {
            Hide();
            return;
        }
        Vector3[] points = left ? SidePoints(route!, ref _leftRoute, ref _leftPoints, ref _leftMatrix) : SidePoints(route!, ref _rightRoute, ref _rightPoints, ref _rightMatrix);
        // SidePoints returns the same array until it rebuilds, so comparing references is enough
        // to skip the upload. _displayedPoints survives Hide, and a line shown again with the same
        // points only has to be enabled.
        if (!ReferenceEquals(points, _displayedPoints))
        {
            _line!.PositionCount = points.Length;
            _line.SetPositions(points);
            _displayedPoints = points;
        }
        _line!.Enabled = true;
    }

    bool TryGetRoute(out DragonFollowSpline? route, out bool left)
    {
        route = null;
        left = false;
        if (_line is null || arrowMaterial is null || _shooter is not { IsActiveAndEnabled: true } cannon || cannon.currentAmmo is not { } ammo) return false;
        // With flightAmmo assigned, only that very definition counts; without it, any ammo whose
        // prefab carries a DragonQueenProjectile does.
        if (flightAmmo is not null ? !ReferenceEquals(ammo, flightAmmo) : ammo.projectilePrefab?.GetComponent<DragonQueenProjectile>() is null) return false;
        // The negated less-than rejects an empty range, a reversed one and a NaN bound alike.
        if (!(startPosition < endPosition) || !cannon.IsMyTurnActive || !cannon.IsAimingThisDrag || cannon.firePoint is not { } fire) return false;
        if (_turns is not { CurrentPhase: TurnManager.Phase.Aiming, IsTurnPaused: false, IsWaitingForIntro: false } turns) return false;
        if (turns.CurrentTeamIndex != cannon.teamIndex || turns.CurrentHeroIndex != cannon.heroIndex || turns.GetControllerType(cannon.teamIndex) != TurnManager.TeamControllerType.LocalHuman) return false;
        if (_spawner?.GetCastleContainerObject(1 - cannon.teamIndex) is not { } enemy) return false;
        // Both sides are dropped together, because the cached points belong to the previous
        // castle's routes.
        if (!ReferenceEquals(enemy, _targetCastle))
        {
            _targetCastle = enemy;
            _leftPoints = _rightPoints = null;
            _leftRoute = _rightRoute = null;
        }
        Vector3 centre = enemy.GetSlotPos(CastleSlotPosition.MiddleMiddle, 1, false) + Vector3.UnitY * 2.5f;
        left = DragonFlightPath.UseLeftSpline(fire.Forward, centre - fire.Position);
        route = left ? enemy.dragonFollowSplineLeft : enemy.dragonFollowSplineRight;
        // A route can be set even when the result is false, so callers must go by the return
        // value. Fewer than two spline points give no path to draw.
        return route is { IsAlive: true, Spline.Count: >= 2 };
    }

    Vector3[] SidePoints(DragonFollowSpline route, ref DragonFollowSpline? cachedRoute, ref Vector3[]? cached, ref Matrix4x4 cachedMatrix)
    {
        int n = Math.Clamp(samples, 8, 256);
        Matrix4x4 matrix = route.Transform.LocalToWorldMatrix;
        // Reused only for the same route, point count and placement, so a moved route or a changed
        // samples value forces a rebuild.
        if (cached is not null && ReferenceEquals(cachedRoute, route) && cached.Length == n + 1 && SameMatrix(matrix, cachedMatrix)) return cached;
        cachedRoute = route;
        cachedMatrix = matrix;
        var path = new DragonFlightPath(route.GetPositionOnSpline, DragonQueenProjectile.PathSamples);
        float from = path.Length * Math.Clamp(startPosition, 0f, 1f), to = path.Length * Math.Clamp(endPosition, 0f, 1f);
        cached = new Vector3[n + 1];
        // The n + 1 points include both ends and are spaced evenly by distance: with samples 96,
        // the range 0 to 1 and a path 48 long, the 97 points lie 0.5 apart.
        for (int i = 0; i <= n; i++) cached[i] = path.Position(from + (to - from) * Math.Clamp(i / (float)n, 0f, 1f)) + worldOffset;
        return cached;
    }

    /// <summary>
    /// Compares row by row with a tolerance: the difference of each row must be shorter than 1e-5,
    /// so float noise in the transform does not rebuild the points.
    /// </summary>
    static bool SameMatrix(Matrix4x4 a, Matrix4x4 b) =>
        new Vector4(a.M11 - b.M11, a.M12 - b.M12, a.M13 - b.M13, a.M14 - b.M14).LengthSquared() < 1e-10f
        && new Vector4(a.M21 - b.M21, a.M22 - b.M22, a.M23 - b.M23, a.M24 - b.M24).LengthSquared() < 1e-10f
        && new Vector4(a.M31 - b.M31, a.M32 - b.M32, a.M33 - b.M33, a.M34 - b.M34).LengthSquared() < 1e-10f
        && new Vector4(a.M41 - b.M41, a.M42 - b.M42, a.M43 - b.M43, a.M44 - b.M44).LengthSquared() < 1e-10f;
}
