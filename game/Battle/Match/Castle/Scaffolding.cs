/*
 * Dresses a castle cell under construction. Scaffolding.Init records the cell and, on an active
 * object, starts two routines: one raises the planks and then picks the walls, the other brings in
 * the worker after the same delay. Each ScaffoldingRise tweens its own plank up to a remembered
 * rest position, and CastleWorkerAnimation swings the arm every frame once Play has given it a
 * state. Disabling the scaffolding puts the planks at rest and stops both routines.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>
/// The scaffolding in front of a column under construction in the menu view: its planks rise into
/// place, then the walls for a gate or an ordinary column appear, and a worker hammers away. During a
/// first build the cell itself stays hidden behind it.
/// </summary>
public sealed class Scaffolding : Behaviour
{
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    public const string WorkerState = "CastleWorker";

    public CastleWorkerAnimation? castleWorkerAnimation;
    public List<ScaffoldingRise> buildingAnimations = new();
    public float minAnimationWorkerStartDelay;
    public float maxAnimationWorkerStartDelay = 4f;
    public float scaffoldingDelay = 1f;
    public List<SceneObject> GateScaffoldingWalls = new();
    public SceneObject? NewBuildGate;
    public List<SceneObject> NormalScaffoldingWalls = new();
    public SceneObject? NewBuildWall;
    public CastleSlotPosition castleSlotPosition;
    public int layer = -1;
    [NoClone] Routine? _workerAnimationRoutine, _scaffoldingRoutine;

    public CastleSlotPosition CastleSlotPosition => castleSlotPosition;
    public int Layer => layer;

    protected override void Awake()
    {
        if (castleWorkerAnimation is not null) castleWorkerAnimation.SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Planks jump to their rest position, so a rise cut short does not leave them half sunk.
        foreach (ScaffoldingRise rise in buildingAnimations)
            if (rise is not null && rise.IsAlive) rise.Complete();
        StopRoutine(_scaffoldingRoutine);
        StopRoutine(_workerAnimationRoutine);
        _scaffoldingRoutine = _workerAnimationRoutine = null;
    }

    public void Init(bool isGate, CastleSlotPosition slotPos, int slotLayer, bool isFirstBuild, bool showAnimations)
    {
        StopRoutine(_scaffoldingRoutine);
        castleSlotPosition = slotPos;
        layer = slotLayer;
        // An inactive scaffolding still reports the new cell through its properties but plays
        // nothing; enabling it later does not start the routines, only another Init does.
        if (!IsActiveAndEnabled) return;
        _scaffoldingRoutine = StartRoutine(ScaffoldingRoutine(isGate, isFirstBuild, showAnimations));
        if (castleWorkerAnimation is not null) _workerAnimationRoutine = StartRoutine(WorkerRoutine(showAnimations));
    }

    IEnumerator ScaffoldingRoutine(bool isGate, bool isFirstBuild, bool showAnimations)
    {
        if (isFirstBuild) _castleSpawnManager.Value?.GetCastleContainerObject(0)?.GetCastleLayerRoot(castleSlotPosition, layer)?.SetActive(false);
        // Both sets go dark first, so walls left from an earlier Init do not show while the planks
        // rise.
        foreach (SceneObject wall in GateScaffoldingWalls.Concat(NormalScaffoldingWalls)) wall?.SetActive(false);
        if (showAnimations)
        {
            foreach (ScaffoldingRise rise in buildingAnimations) rise?.Restart();
            // A fixed wait, not tied to the tweens: with the defaults a plank needs 0.6 s plus its
            // own delay, so one delayed by more than 0.4 s is still moving when the walls appear.
            yield return new WaitForSeconds(scaffoldingDelay);
        }
        else
        {
            foreach (ScaffoldingRise rise in buildingAnimations) rise?.Complete();
        }
        foreach (SceneObject wall in GateScaffoldingWalls) wall?.SetActive(isGate);
        foreach (SceneObject wall in NormalScaffoldingWalls) wall?.SetActive(!isGate);
        NewBuildGate?.SetActive(isFirstBuild);
        NewBuildWall?.SetActive(isFirstBuild);
        _scaffoldingRoutine = null;
    }

    IEnumerator WorkerRoutine(bool showAnimations)
    {
        if (castleWorkerAnimation is null) yield break;
        if (showAnimations) yield return new WaitForSeconds(scaffoldingDelay);
        castleWorkerAnimation.SceneObject.SetActive(true);
        // The random value is a start point in cycles, not seconds of waiting. It keeps several
        // workers from hammering in step.
        castleWorkerAnimation.Play(WorkerState, EngineRandom.Range(minAnimationWorkerStartDelay, maxAnimationWorkerStartDelay));
        _workerAnimationRoutine = null;
    }
}

/// <summary>A scaffolding plank that rises from below into its place.</summary>
public sealed class ScaffoldingRise : Behaviour
{
    public float depth = 1.5f;
    public float duration = 0.6f;
    public float delay;
    [NoClone] Vector3 _rest;
    [NoClone] bool _hasRest;
    [NoClone] Tween? _tween;

    void Remember()
    {
        // The rest position is read only once; reading it again during a rise would take a
        // half-raised plank as the target, and it would sink lower with each restart.
        if (_hasRest) return;
        _rest = Transform.LocalPosition;
        _hasRest = true;
    }

    public void Restart()
    {
        Remember();
        _tween?.Kill();
        // The plank drops at once and waits there through its delay: resting at height 2 with
        // depth 1.5, it starts from 0.5.
        Transform.LocalPosition = _rest - new Vector3(0f, depth, 0f);
        _tween = Transform.TweenLocalMove(_rest, duration).SetDelay(delay).SetEase(Ease.OutBack);
    }

    public void Complete()
    {
        Remember();
        // The tween has to end before the position is written, or it would go on moving the plank.
        _tween?.Kill();
        _tween = null;
        Transform.LocalPosition = _rest;
    }

    protected override void OnDestroy() => _tween?.Kill();
}

/// <summary>The worker on a scaffolding: a hammering loop that starts at a given point of its cycle.</summary>
public sealed class CastleWorkerAnimation : Behaviour
{
    public Transform? arm;
    public float cycleSeconds = 0.9f;
    [NoClone] float _phase;
    [NoClone] string _state = "";

    public string State => _state;

    /// <summary>Plays a state from a start point given in cycles.</summary>
    public void Play(string state, float normalizedTime)
    {
        _state = state;
        _phase = normalizedTime;
    }

    protected override void Update()
    {
        // Only an empty state holds the arm still; any other name gives the same swing.
        if (arm is null || _state.Length == 0) return;
        // Phase grows by 1 per cycle; the 0.05 s floor avoids dividing by zero.
        _phase += Time.DeltaTime / MathF.Max(cycleSeconds, 0.05f);
        // The absolute sine gives one stroke per cycle and the cube lingers near the raised end:
        // phase 0.25 gives about 0.35 (-52 degrees), phase 0.5 gives 1 (-110 degrees).
        float swing = MathF.Pow(MathF.Abs(MathF.Sin(_phase * MathF.PI)), 3f);
        arm.LocalRotation = Quat.Euler(-20f - 90f * swing, 0f, 0f);
    }
}
