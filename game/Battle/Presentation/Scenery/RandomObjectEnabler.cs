using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>A scenery variant picker: each time it is enabled it shows one of its objects, picked at random
/// and by default turned to a random angle about y, and hides the others.</summary>
public sealed class RandomObjectEnabler : Behaviour
{
    [Needs] readonly WorldState<SceneryRandom> _random = default;

    public List<SceneObject?> objectsToUse = new();
    public bool randomizeRotation = true;
    public bool randomRotationX;
    public bool randomRotationY = true;
    public bool randomRotationZ;

    protected override void OnEnable()
    {
        if (objectsToUse is not { Count: > 0 }) return;
        var alive = new List<SceneObject>(objectsToUse.Count);
        foreach (SceneObject? candidate in objectsToUse)
        {
            if (candidate is not { IsAlive: true } so) continue;
            so.SetActive(false);
            alive.Add(so);
        }
        if (alive.Count == 0) return;
        EngineRandom random = _random.Value.Random;
        SceneObject picked = alive[random.NextRange(0, alive.Count)];
        picked.SetActive(true);
        if (!randomizeRotation) return;
        Vector3 angles = picked.Transform.LocalEulerAngles;
        picked.Transform.LocalRotation = Quat.Euler(
            randomRotationX ? random.NextRange(0f, 360f) : angles.X,
            randomRotationY ? random.NextRange(0f, 360f) : angles.Y,
            randomRotationZ ? random.NextRange(0f, 360f) : angles.Z);
    }
}
