using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// The hero unit standing on a castle cell: its hero, level, side and cell, its hit points, and its
/// death. This is the minimal unit the castles need (it stands on its cell, has health and dies when
/// its cell falls); the battle units replace it with the full unit (cannon, turn poses, revives,
/// ultimates) and give every <see cref="HeroSet"/> its template.
/// </summary>
public sealed class HeroContainer : Behaviour
{
    public HeroType HeroType;
    public int currentLevel;
    public bool m_isAlive;
    public int m_teamIndex;
    public CastleSlotPosition slotPosition;
    public int layer;
    public float maxHp;
    public float currentHp;
    [NoClone] public HeroDefinition? definition;
    public bool canRevive;
    public int reviveAmount;
    public int revivesUsedThisBattle;

    /// <summary>(unit, hit points, maximum).</summary>
    public event Action<HeroContainer, float, float>? OnHealthChanged;
    public event Action<HeroContainer>? OnDied;

    public int TeamIndex => m_teamIndex;

    /// <summary>The hero's stats at its level; all zero without a definition.</summary>
    public HeroStats CurrentStats => definition?.GetStatsAtLevel(currentLevel) ?? default;

    /// <summary>Binds the unit to a side and a cell: the stats of its level, full hit points, alive.</summary>
    public void Init(HeroSave saveData, int teamIndex, CastleSlotPosition slotPos, int slotLayer)
    {
        HeroType = saveData.HeroType;
        currentLevel = saveData.Level;
        m_teamIndex = teamIndex;
        slotPosition = slotPos;
        layer = slotLayer;
        definition = ItemFactory.Instance?.HeroDatabase?.Get(HeroType);
        maxHp = CurrentStats.health;
        currentHp = maxHp;
        m_isAlive = true;
    }

    /// <summary>Takes hit points (never below 0); the unit dies at 0.</summary>
    public void TakeDamage(float amount)
    {
        if (!m_isAlive || !(amount > 0f)) return;
        currentHp = MathF.Max(currentHp - amount, 0f);
        OnHealthChanged?.Invoke(this, currentHp, maxHp);
        if (currentHp <= 0f) Die();
    }

    /// <summary>Dies at once, whatever its hit points (its cell fell).</summary>
    public void KillInstant()
    {
        if (!m_isAlive) return;
        currentHp = 0f;
        OnHealthChanged?.Invoke(this, 0f, maxHp);
        Die();
    }

    void Die()
    {
        m_isAlive = false;
        if (Transform.Find("Figure") is { } figure) figure.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        OnDied?.Invoke(this);
    }

    /// <summary>It may revive, is dead, and has revives left.</summary>
    public bool IsRevivePending => canRevive && !m_isAlive && revivesUsedThisBattle < reviveAmount;

    /// <summary>Becomes the revived form of a dead unit: one more revive counted, full hit points.</summary>
    public void InitializeRevival(HeroContainer previousLife)
    {
        canRevive = previousLife.canRevive;
        reviveAmount = previousLife.reviveAmount;
        revivesUsedThisBattle = previousLife.revivesUsedThisBattle + 1;
        currentHp = maxHp;
        OnHealthChanged?.Invoke(this, currentHp, maxHp);
    }

    public void SetBattlePosition(CastleSlotPosition position, int slotLayer, Vector3 worldPosition)
    {
        if (!m_isAlive) return;
        slotPosition = position;
        layer = slotLayer;
        Transform.Position = worldPosition;
    }

    /// <summary>A unit template of a hero without one of its own: a figure in the hero's colour.</summary>
    public static SceneObject CreateMinimalTemplate(HeroType heroType)
    {
        string name = "HeroUnit_" + heroType;
        if (!Templates.IsRegistered(name)) Templates.Register(name, () => BuildFigure(heroType));
        return Templates.Get(name);
    }

    static SceneObject BuildFigure(HeroType heroType)
    {
        var root = new SceneObject("HeroUnit_" + heroType);
        root.AddComponent<HeroContainer>().HeroType = heroType;
        var figure = new SceneObject("Figure", root.Transform);
        Color colour = CatalogueArt.HeroColor(heroType);
        var body = new Material(BuiltinShaders.Lit, "Hero " + heroType) { Color = colour };
        var skin = new Material(BuiltinShaders.Lit, "Hero Skin") { Color = Color.FromBytes(236, 196, 160) };
        Part(figure, "Body", Meshes.Capsule(0.32f, 1.2f), body, new Vector3(0f, 0.9f, 0f));
        Part(figure, "Head", Meshes.Sphere(0.26f), skin, new Vector3(0f, 1.72f, 0f));
        return root;
    }

    static void Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var part = new SceneObject(name, parent.Transform);
        part.Transform.LocalPosition = at;
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
