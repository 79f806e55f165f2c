using Bastionfray.Engine;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>A scenery variant picker: when enabled it shows one object of its list, picked at
/// random, optionally turned by random angles about the flagged axes.</summary>
public sealed class RandomObjectEnabler : Behaviour
{
    public List<SceneObject?> objectsToUse = new();
    public bool randomizeRotation = true;
    public bool randomRotationX;
    public bool randomRotationY = true;
    public bool randomRotationZ;

    public SceneObject? Picked { get; private set; }

    protected override void OnEnable()
    {
        if (objectsToUse is not { Count: > 0 }) return;
        var alive = new List<SceneObject>();
        foreach (SceneObject? so in objectsToUse)
        {
            if (so is not { IsAlive: true }) continue;
            so.SetActive(false);
            alive.Add(so);
        }
        if (alive.Count == 0) return;
        Picked = alive[EngineRandom.Range(0, alive.Count)];
        Picked.SetActive(true);
        if (!randomizeRotation) return;
        System.Numerics.Vector3 e = Quat.ToEuler(Picked.Transform.LocalRotation);
        Picked.Transform.LocalRotation = Quat.Euler(
            randomRotationX ? EngineRandom.Range(0f, 360f) : e.X,
            randomRotationY ? EngineRandom.Range(0f, 360f) : e.Y,
            randomRotationZ ? EngineRandom.Range(0f, 360f) : e.Z);
    }
}
