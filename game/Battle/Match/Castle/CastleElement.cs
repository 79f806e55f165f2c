using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Balancing;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>
/// One castle piece (a wall, merlons, a roof): the parts that become blocks with the structure
/// health of the piece's level, the decoration parts that become blocks of 1 hit point, and the
/// side of the cell it faces.
/// </summary>
public sealed class CastleElement : Behaviour
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;

    public List<Transform> destructionObjects = new();
    public List<Transform> NoLife_destructionObjects = new();
    public bool isInitualized;
    public List<SceneObject> LookoutBlendElements = new();
    public CellDirection cellDirection;
    public SpriteRenderer? PlayerIcon;
    int _level = -1;

    public int Level => _level;

    /// <summary>Stores the level and shows the side's avatar on the piece's icon.</summary>
    public void initData(int level)
    {
        _level = level;
        if (PlayerIcon is not null && PlayerIcon.IsAlive)
            SceneObject.GetComponentInParent<CastleContainerObject>(true)?.RegisterPlayerIcon(PlayerIcon);
    }

    /// <summary>Turns every part into a block, <paramref name="itemsPerFrame"/> parts per frame.</summary>
    public IEnumerator InitElementCoroutine(CollapseGroup group, int itemsPerFrame)
    {
        if (_level < 0)
        {
            Log.Error("Invalid State no level set in element");
            yield break;
        }
        int perFrame = Math.Max(itemsPerFrame, 1);
        float hp = _balancingDataHandler.Required.GetChunkHealthFromData(_level + 1);
        int done = 0;
        foreach (var (list, partHp) in new[] { (destructionObjects, hp), (NoLife_destructionObjects, 1f) })
        {
            foreach (Transform part in list)
            {
                if (part is null || !part.IsAlive) continue;
                initializeDestruction(part, partHp, group);
                if (++done % perFrame == 0) yield return null;
            }
        }
        isInitualized = true;
    }

    /// <summary>Makes a part a block: collider, body (new bodies damped), block health, its damage
    /// proxy, mass.</summary>
    public static void initializeDestruction(Transform item, float hp, CollapseGroup? group)
    {
        SceneObject part = item.SceneObject;
        if (part.GetComponent<Collider>() is null) part.AddComponent<BoxCollider>();
        Rigidbody? body = part.GetComponent<Rigidbody>();
        if (body is null)
        {
            body = part.AddComponent<Rigidbody>();
            body.AngularDamping = 0.5f;
            body.LinearDamping = 0.25f;
        }
        ChunkHealth chunk = part.GetComponent<ChunkHealth>() ?? part.AddComponent<ChunkHealth>();
        chunk.rb = body;
        (part.GetComponent<DamageProxy>() ?? part.AddComponent<DamageProxy>()).chunk = chunk;
        if (part.GetComponent<CastleElementData>() is { } data) body.Mass = data.Mass;
        chunk.InitHealth(hp);
        chunk.FinalizeBuild(group);
    }
}

/// <summary>Per-part settings of a castle piece.</summary>
public sealed class CastleElementData : Component
{
    public float Mass = 1f;
    public bool WasOverwritten;

    public void SetData(float mass, bool overwrite)
    {
        Mass = mass;
        WasOverwritten = overwrite;
    }
}

/// <summary>Marks the parts of a special cell piece that hold the cell up without being blocks.</summary>
public sealed class CustomCastleCellStruckure : Component
{
    public List<Transform> StruckureElements = new();
}
