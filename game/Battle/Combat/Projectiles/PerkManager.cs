/*
 * Keeps at most one tracked perk between the two castles. StartTurn shows a living perk again or
 * rolls for a new one, and then a routine moves it from point to point until it is hidden, cleared
 * or dead. spawnedPerk and _movingRoutine are the shared state, and starting a walk stops the
 * previous one, so two walks never pull at the same perk. Separately, Update keeps CenterPos
 * midway between the castles, turned along their line and scaled by their distance.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>Spawns a perk between the castles at a turn start (once the feature is unlocked), lets it
/// wander between fixed points, shows and hides it around the shots, and clears it.</summary>
public sealed class PerkManager : Behaviour
{
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    public float perkPercentage = 0.5f;
    public AnimationCurve moveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float movingSpeed = 1f;
    [NoClone] public Transform[] SpawnPerkPosition = [];
    public SceneObject? Multiply_PerkPrefab;
    public SceneObject? Damage_PerkPrefab;
    public float multiplyWeight = 0.5f;
    public float damageWeight = 0.5f;
    [NoClone] public SceneObject? spawnedPerk;
    public int currentPosTarget;
    [NoClone] Routine? _movingRoutine;
    public Transform? CenterPos;
    public Vector2 MinMaxDist;
    public Vector3 MinScale = Vector3.One;
    public Vector3 MaxScale = Vector3.One;
    public Vector3 Offset = new(0f, 2.85f, 0f);

    /// <summary>The draws; the engine's shared source unless a test gives its own.</summary>
    [NoClone] public EngineRandom Random = EngineRandom.Shared;

    /// <summary>
    /// Registers the manager as a world service, which is how a perk reaches it to call ClearPerk.
    /// </summary>
    protected override void Awake() => World.Services.Set(this);

    protected override void OnDestroy() => World.Services.Remove(this);

    public void StartTurn()
    {
        if (spawnedPerk is { IsAlive: true })
        {
            SetPerkActive(true);
            return;
        }
        if (MatchProgress.Of(World)?.CheckFeatureUnlock(FeatureUnlock.CenterPerk) != true) return;
        if (SpawnPerkPosition.Length == 0) return;
        float r = Random.NextValue();
        // With perkPercentage 0.5, a draw of 0.3 spawns a perk and 0.7 does not. The separate zero
        // test is needed because a draw of exactly 0 would otherwise pass.
        if (perkPercentage <= 0f || r > perkPercentage) return;
        currentPosTarget = Random.NextRange(0, SpawnPerkPosition.Length);
        if (GetRandomPerkPrefab() is not { } template || SpawnPerkPosition[currentPosTarget] is not { } point) return;
        spawnedPerk = SceneObject.Instantiate(template, point.Position, point.Rotation, point);
        StartWandering();
    }

    public SceneObject? GetRandomPerkPrefab()
    {
        float total = multiplyWeight + damageWeight;
        if (total <= 0f) return null;
        // The weights need not add up to 1: with 3 for multiply and 1 for damage, draws up to 3
        // out of 4 give the multiply perk, about 75 percent.
        return Random.NextRange(0f, total) <= multiplyWeight ? Multiply_PerkPrefab : Damage_PerkPrefab;
    }

    public int GetNextRandomTargetIndex(int currentIndex)
    {
        // With fewer than two points there is no other index to draw, and the loop below would
        // never end.
        if (SpawnPerkPosition.Length < 2) return currentIndex;
        int next;
        do next = Random.NextRange(0, SpawnPerkPosition.Length);
        while (next == currentIndex);
        return next;
    }

    /// <summary>
    /// Showing activates the object and resumes the walk if none is running. Hiding only plays the
    /// Disable trigger and stops the walk; the object is not deactivated here.
    /// </summary>
    public void SetPerkActive(bool active)
    {
        if (spawnedPerk is not { IsAlive: true } perk) return;
        if (active)
        {
            perk.SetActive(true);
            if (_movingRoutine is null or { IsDone: true }) StartWandering();
            return;
        }
        perk.GetComponent<PerkObject>()?.animator?.SetTrigger("Disable");
        StopWandering();
    }

    /// <summary>
    /// The reference is dropped at once while the object may live on for the delay, so its closing
    /// animation can play and the next StartTurn already counts the perk as gone.
    /// </summary>
    public void ClearPerk(float delayedDestroy)
    {
        StopWandering();
        if (spawnedPerk is { IsAlive: true } perk) Destroy(perk, delayedDestroy);
        spawnedPerk = null;
    }

    void StartWandering()
    {
        StopWandering();
        _movingRoutine = StartRoutine(Wander());
    }

    void StopWandering()
    {
        if (_movingRoutine is { IsDone: false }) StopRoutine(_movingRoutine);
        _movingRoutine = null;
    }

    IEnumerator Wander()
    {
        while (spawnedPerk is { IsAlive: true } perk && SpawnPerkPosition.Length > 0)
        {
            Vector3 start = perk.Transform.Position;
            // The clamp protects against a public index outside the array, and an empty slot makes
            // the perk stay where it is for this leg.
            Vector3 target = SpawnPerkPosition[Math.Clamp(currentPosTarget, 0, SpawnPerkPosition.Length - 1)]?.Position ?? start;
            float distance = Vector3.Distance(start, target);
            // A distance of 6 at speed 2 takes 3 seconds. A leg that is too short, or a speed of
            // zero or less, gives 0, which skips the inner loop and places the perk straight on
            // the target.
            float duration = distance <= 0.001f || movingSpeed <= 0f ? 0f : distance / movingSpeed;
            float elapsed = 0f;
            while (elapsed < duration && perk.IsAlive)
            {
                elapsed += Time.DeltaTime;
                float t = Math.Clamp(moveCurve.Evaluate(Math.Clamp(elapsed / duration, 0f, 1f)), 0f, 1f);
                perk.Transform.Position = start + (target - start) * t;
                yield return null;
            }
            if (!perk.IsAlive) break;
            perk.Transform.Position = target;
            currentPosTarget = GetNextRandomTargetIndex(currentPosTarget);
            // Without this pause, legs of zero length would follow one another forever within a
            // single frame.
            if (duration <= 0f) yield return null;
        }
        _movingRoutine = null;
    }

    protected override void Update()
    {
        if (CenterPos is null || _castleSpawnManager.Value is not { } spawner) return;
        if (spawner.GetCastleContainerObject(0) is not { } first || spawner.GetCastleContainerObject(1) is not { } second) return;
        Vector3 a = first.Transform.Position, b = second.Transform.Position;
        CenterPos.Position = (a + b) / 2f + Offset;
        // Two castles at the same spot have no direction between them, so the last rotation is
        // kept.
        if ((b - a).LengthSquared() > 0f) CenterPos.Rotation = Quat.LookRotation(Vector3.Normalize(b - a), Vector3.UnitY);
        float min = MinMaxDist.X, max = MinMaxDist.Y;
        // With limits 10 and 30, a distance of 20 gives t = 0.5 and a scale halfway between
        // MinScale and MaxScale. Equal limits would divide by zero, so they give 0.
        float t = max == min ? 0f : Math.Clamp((Vector3.Distance(a, b) - min) / (max - min), 0f, 1f);
        CenterPos.LocalScale = MinScale + (MaxScale - MinScale) * t;
    }
}
