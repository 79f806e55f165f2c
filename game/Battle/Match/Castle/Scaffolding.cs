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
    [Needs] readonly ServiceRef<CastleSpawnManager> m_CastleSpawnManager = default;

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
    [NoClone] Routine? workerAnimationRoutine, scaffoldingRoutine;

    public CastleSlotPosition CastleSlotPosition => castleSlotPosition;
    public int Layer => layer;

    protected override void Awake()
    {
        if (castleWorkerAnimation is not null) castleWorkerAnimation.SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        foreach (ScaffoldingRise rise in buildingAnimations)
            if (rise is not null && rise.IsAlive) rise.Complete();
        StopRoutine(scaffoldingRoutine);
        StopRoutine(workerAnimationRoutine);
        scaffoldingRoutine = workerAnimationRoutine = null;
    }

    public void Init(bool isGate, CastleSlotPosition slotPos, int slotLayer, bool isFirstBuild, bool showAnimations)
    {
        StopRoutine(scaffoldingRoutine);
        castleSlotPosition = slotPos;
        layer = slotLayer;
        if (!IsActiveAndEnabled) return;
        scaffoldingRoutine = StartRoutine(ScaffoldingRoutine(isGate, isFirstBuild, showAnimations));
        if (castleWorkerAnimation is not null) workerAnimationRoutine = StartRoutine(WorkerRoutine(showAnimations));
    }

    IEnumerator ScaffoldingRoutine(bool isGate, bool isFirstBuild, bool showAnimations)
    {
        if (isFirstBuild) m_CastleSpawnManager.Value?.GetCastleContainerObject(0)?.GetCastleLayerRoot(castleSlotPosition, layer)?.SetActive(false);
        foreach (SceneObject wall in GateScaffoldingWalls.Concat(NormalScaffoldingWalls)) wall?.SetActive(false);
        if (showAnimations)
        {
            foreach (ScaffoldingRise rise in buildingAnimations) rise?.Restart();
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
        scaffoldingRoutine = null;
    }

    IEnumerator WorkerRoutine(bool showAnimations)
    {
        if (castleWorkerAnimation is null) yield break;
        if (showAnimations) yield return new WaitForSeconds(scaffoldingDelay);
        castleWorkerAnimation.SceneObject.SetActive(true);
        castleWorkerAnimation.Play(WorkerState, EngineRandom.Range(minAnimationWorkerStartDelay, maxAnimationWorkerStartDelay));
        workerAnimationRoutine = null;
    }
}

/// <summary>A scaffolding plank that rises from below into its place.</summary>
public sealed class ScaffoldingRise : Behaviour
{
    public float depth = 1.5f;
    public float duration = 0.6f;
    public float delay;
    [NoClone] Vector3 m_Rest;
    [NoClone] bool m_HasRest;
    [NoClone] Tween? m_Tween;

    void Remember()
    {
        if (m_HasRest) return;
        m_Rest = Transform.LocalPosition;
        m_HasRest = true;
    }

    public void Restart()
    {
        Remember();
        m_Tween?.Kill();
        Transform.LocalPosition = m_Rest - new Vector3(0f, depth, 0f);
        m_Tween = Transform.TweenLocalMove(m_Rest, duration).SetDelay(delay).SetEase(Ease.OutBack);
    }

    public void Complete()
    {
        Remember();
        m_Tween?.Kill();
        m_Tween = null;
        Transform.LocalPosition = m_Rest;
    }

    protected override void OnDestroy() => m_Tween?.Kill();
}

/// <summary>The worker on a scaffolding: a hammering loop that starts at a given point of its cycle.</summary>
public sealed class CastleWorkerAnimation : Behaviour
{
    public Transform? arm;
    public float cycleSeconds = 0.9f;
    [NoClone] float m_Phase;
    [NoClone] string m_State = "";

    public string State => m_State;

    /// <summary>Plays a state from a start point given in cycles.</summary>
    public void Play(string state, float normalizedTime)
    {
        m_State = state;
        m_Phase = normalizedTime;
    }

    protected override void Update()
    {
        if (arm is null || m_State.Length == 0) return;
        m_Phase += Time.DeltaTime / MathF.Max(cycleSeconds, 0.05f);
        float swing = MathF.Pow(MathF.Abs(MathF.Sin(m_Phase * MathF.PI)), 3f);
        arm.LocalRotation = Quat.Euler(-20f - 90f * swing, 0f, 0f);
    }
}
