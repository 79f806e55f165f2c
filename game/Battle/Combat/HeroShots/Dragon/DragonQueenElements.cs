using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Dragon;

public enum DragonQueenElement
{
    Fire = 0,
    Frost = 1,
    Lightning = 2,
}

/// <summary>The dragon's model for one element.</summary>
public readonly record struct DragonMeshes(DragonQueenElement dragonElement, Mesh? mesh);

/// <summary>
/// The dragon queen's element from one of her turns to the next: Fire, Frost, Lightning, then Fire
/// again. Asking twice in the same turn gives the same element.
/// </summary>
public sealed class DragonQueenElementCycle : Behaviour
{
    public DragonMeshes[] dragonMeshes = [];
    public MeshFilter? meshRenderer;

    [NoClone] int _lastTurn = int.MinValue;
    [NoClone] DragonQueenElement _current = DragonQueenElement.Fire;
    [NoClone] DragonQueenElement _next = DragonQueenElement.Fire;

    public DragonQueenElement Current => _current;

    public DragonQueenElement SelectForTurn(int turnIndex)
    {
        if (turnIndex == _lastTurn) return _current;
        _lastTurn = turnIndex;
        _current = _next;
        _next = (DragonQueenElement)(((int)_current + 1) % 3);
        UpdateDragonMesh(meshRenderer);
        return _current;
    }

    public void UpdateDragonMesh(MeshFilter? renderer)
    {
        if (renderer is null || dragonMeshes.Length == 0) return;
        foreach (DragonMeshes entry in dragonMeshes)
        {
            if (entry.dragonElement != _current || entry.mesh is null) continue;
            renderer.SharedMesh = entry.mesh;
            return;
        }
    }
}
