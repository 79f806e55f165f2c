using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>A flock of sheep: its area, how many sheep may hop at once, and the herd-wide panic.</summary>
public sealed class SheepHerdController : Behaviour
{
    public Transform? herdCenter;
    public float herdRadius = 4f;
    public int maxSimultaneousAmbientMovers = 2;
    public int maxSimultaneousPanicMovers = 5;
    public float defaultPanicDuration = 3f;
    public float panicSpreadDelayMin = 0.02f, panicSpreadDelayMax = 0.18f;
    public float panicRetriggerCooldown = 0.4f;
    /// <summary>How far beyond the herd's circle an impact still frightens it.</summary>
    public float impactPanicRange = 30f;

    [Needs] readonly WorldState<Herds> _herds = default;
    [NoClone] readonly List<SheepAmbientAgent> _sheepAgents = new();
    [NoClone] int _currentAmbientMovers, _currentPanicMovers;
    [NoClone] float _nextAllowedPanicTime;

    public IReadOnlyList<SheepAmbientAgent> Agents => _sheepAgents;

    protected override void OnEnable() => _herds.Value.Add(this);

    protected override void OnDisable() => _herds.Value.Remove(this);
    public int CurrentAmbientMovers => _currentAmbientMovers;
    public int CurrentPanicMovers => _currentPanicMovers;
    public Transform HerdCenter => herdCenter is { IsAlive: true } c ? c : Transform;

    public void Register(SheepAmbientAgent agent)
    {
        if (agent is not null && !_sheepAgents.Contains(agent)) _sheepAgents.Add(agent);
    }

    public void Unregister(SheepAmbientAgent agent) => _sheepAgents.Remove(agent);

    public void TriggerPanic(Vector3 sourcePosition) => TriggerPanic(sourcePosition, defaultPanicDuration);

    public void TriggerPanic(Vector3 sourcePosition, float panicDuration)
    {
        if (Time.GameTime < _nextAllowedPanicTime) return;
        _nextAllowedPanicTime = Time.GameTime + panicRetriggerCooldown;
        foreach (SheepAmbientAgent sheep in _sheepAgents.ToArray())
        {
            if (!sheep.IsActiveAndEnabled) continue;
            float delay = EngineRandom.Range(panicSpreadDelayMin, panicSpreadDelayMax)
                + 0.01f * Vector3.DistanceSquared(sheep.Transform.Position, sourcePosition);
            sheep.Panic(sourcePosition, panicDuration, delay);
        }
    }

    /// <summary>An impact near enough to the herd sets it panicking; true when it did.</summary>
    public bool ReactToImpact(Vector3 point)
    {
        if (!IsActiveAndEnabled) return false;
        Vector3 c = HerdCenter.Position;
        float reach = herdRadius + MathF.Max(impactPanicRange, 0f);
        if (new Vector2(point.X - c.X, point.Z - c.Z).LengthSquared() > reach * reach) return false;
        TriggerPanic(point);
        return true;
    }

    /// <summary>The herds of one world in the order they came, so an impact reaches them without a search of the scene.</summary>
    public sealed class Herds
    {
        readonly List<SheepHerdController> _list = new();

        internal void Add(SheepHerdController herd)
        {
            if (!_list.Contains(herd)) _list.Add(herd);
        }

        internal void Remove(SheepHerdController herd) => _list.Remove(herd);

        /// <summary>Every herd hears the impact at <paramref name="point"/>.</summary>
        public void ImpactAt(Vector3 point)
        {
            for (int i = 0; i < _list.Count; i++) _list[i].ReactToImpact(point);
        }
    }

    public bool TryReserveAmbientMove() => TryReserve(ref _currentAmbientMovers, maxSimultaneousAmbientMovers);
    public void ReleaseAmbientMove() => _currentAmbientMovers = Math.Max(0, _currentAmbientMovers - 1);
    public bool TryReservePanicMove() => TryReserve(ref _currentPanicMovers, maxSimultaneousPanicMovers);
    public void ReleasePanicMove() => _currentPanicMovers = Math.Max(0, _currentPanicMovers - 1);

    static bool TryReserve(ref int counter, int max)
    {
        if (counter >= max) return false;
        counter++;
        return true;
    }

    /// <summary>The point pulled horizontally onto the herd's circle when it lies outside; the height stays.</summary>
    public bool TryGetPointInsideHerd(Vector3 desiredPosition, out Vector3 clampedPosition)
    {
        Vector3 c = HerdCenter.Position;
        var flat = new Vector2(desiredPosition.X - c.X, desiredPosition.Z - c.Z);
        clampedPosition = desiredPosition;
        if (flat.Length() > herdRadius)
        {
            flat = Vector2.Normalize(flat) * herdRadius;
            clampedPosition = new Vector3(c.X + flat.X, desiredPosition.Y, c.Z + flat.Y);
        }
        return true;
    }
}
