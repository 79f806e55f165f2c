using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Physics;

/// <summary>
/// World-wide physics settings of one run: gravity, solver effort and the layer collision matrix.
/// Changes take effect at the next step.
/// </summary>
public sealed class PhysicsSettings
{
    readonly int[] _collisionMasks = new int[Layers.Count];
    int _ignoredLayerPairs;
    int _solverIterations = 6;
    int _relaxationIterations = 4;
    int _substeps = 1;

    internal PhysicsSettings() => Array.Fill(_collisionMasks, Layers.AllMask);

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    public Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Spread each step over the machine's cores. Results stay repeatable: contacts are
    /// solved in a fixed order, and only independent groups of bodies run side by side.</summary>
    public bool Multithreaded { get; set; } = true;

    /// <summary>With <see cref="Multithreaded"/>, the threads join a step only when at least this many bodies are awake.</summary>
    public int ThreadsFromAwakeBodies { get; set; } = 200;

    /// <summary>Box against box is found by our own separating-axis test rather than Jitter's general
    /// convex one: the same contacts for a fraction of the time. Off only to compare the two.</summary>
    internal bool BoxContacts { get; set; } = true;

    /// <summary>Solver passes per step (at least 1).</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set => _solverIterations = Math.Max(1, value);
    }

    /// <summary>Velocity relaxation passes per step (0 or more).</summary>
    public int RelaxationIterations
    {
        get => _relaxationIterations;
        set => _relaxationIterations = Math.Max(0, value);
    }

    /// <summary>Sub-steps per fixed step (at least 1).</summary>
    public int Substeps
    {
        get => _substeps;
        set => _substeps = Math.Max(1, value);
    }

    /// <summary>Makes colliders on the two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        bool wasIgnored = GetIgnoreLayerCollision(layer1, layer2);
        if (wasIgnored == ignore) return;
        if (ignore)
        {
            _collisionMasks[layer1] &= ~(1 << layer2);
            _collisionMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            _collisionMasks[layer1] |= 1 << layer2;
            _collisionMasks[layer2] |= 1 << layer1;
        }
        _ignoredLayerPairs += ignore ? 1 : -1;
        MatrixVersion++;
    }

    /// <summary>Bumped whenever the layer matrix changes.</summary>
    internal int MatrixVersion { get; private set; }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_collisionMasks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The layers that colliders on <paramref name="layer"/> collide with.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return _collisionMasks[layer];
    }

    internal bool AnyLayerIgnored => _ignoredLayerPairs > 0;

    internal bool LayersCollide(int layer1, int layer2) => (_collisionMasks[layer1] & (1 << layer2)) != 0;

    static void CheckLayer(int layer)
    {
        if ((uint)layer >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }
}
