/*
 * Sums the hit points of a layer's blocks and turns their loss into one fall of blocks and
 * structure pieces together. InitializeGroup gathers and freezes the bodies, adds up the living
 * blocks and subscribes to them; HandleChunkHealthChanged then keeps the sum current and calls
 * RequestCollapse at zero health or at the threshold. RequestCollapse offers the fall to the
 * handler, if one is set, and otherwise carries it out at once. The flags _collapsed and
 * _collapseScheduled stop a second fall from starting. InitializeGroup can itself request the
 * fall, so a handler set after it misses that request.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>A body of a scheduled fall with its block (if any) and the height of its bottom.</summary>
public readonly record struct PreparedCollapseBody(Rigidbody Rigidbody, ChunkHealth? Chunk, float Height);

/// <summary>The bodies of one band of a scheduled fall.</summary>
public sealed class PreparedCollapseRow
{
    public int HeightStep;
    public readonly List<PreparedCollapseBody> Bodies = new();
    public bool Released;
}

/// <summary>
/// The structure of one built cell layer: its blocks and its unbreakable structure pieces. It sums
/// the blocks into the cell's health, decides when the cell falls (no health left, or the collapse
/// threshold reached) and performs the fall, at once or row by row as its castle schedules it.
/// </summary>
public sealed partial class CollapseGroup : Behaviour
{
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<IMatchFlow> _matchFlow = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;

    public bool explodesOnCollapse;
    public float outwardImpulse = 4f;
    public float downwardImpulse = 2.5f;
    public float randomTorque = 3f;
    public float inwardCollapseImpulse = 0.75f;
    public float selfCollapseDownwardImpulse = 2.5f;
    public float selfCollapseTorque = 3f;
    public float freezeAfterSeconds = 2.5f;
    public float sleepVelocity = 0.15f;
    public float minEscapeDistance = 0.25f;
    public int maxUnstickPasses = 3;
    public float unstickImpulse = 3f;
    public float unstickUpwardBias = 0.75f;
    public int maxInactiveWaitTicks = 120;
    public float maxHp;
    public float currentHp;
    public float totalHealthPercentage = 100f;
    public bool collapseAtThreshold = true;
    /// <summary>
    /// Share of maxHp at or below which the group falls: with 400 hit points, 0.35 means 140 or
    /// fewer. Zero or less switches the threshold off, and 1 or more is met even at full health.
    /// </summary>
    public float collapseThreshold01 = 0.35f;
    /// <summary>
    /// When false, a fall at the threshold leaves the remaining blocks their hit points and does
    /// not set the sum to zero; a fall at zero health kills them regardless.
    /// </summary>
    public bool thresholdCollapseKillsRemaining = true;
    public List<Transform> structures = new();
    public bool includeInactiveStructureRigidbodies = true;
    public bool freezeStructuresUntilCollapse = true;
    /// <summary>
    /// A negative level makes PromoteCeilingToChunks do nothing, so it has to be set before that
    /// call.
    /// </summary>
    public int Level = -1;
    public int TeamIndex;

    /// <summary>(group, change of hit points, health 0..1).</summary>
    public event Action<CollapseGroup, float, float>? OnHealthChanged;
    public event Action<CollapseGroup>? OnGroupCollapsed;

    /// <summary>
    /// Entries may be null or destroyed, so every loop tests them before use.
    /// </summary>
    [NoClone] ChunkHealth[] _chunks = [];
    /// <summary>
    /// Parallel to _chunks; the entry stays 0 for a block that was null or destroyed at
    /// initialisation.
    /// </summary>
    [NoClone] float[] _chunkMaxHp = [];
    [NoClone] readonly List<Rigidbody> _rbs = new();
    /// <summary>
    /// Parallel to _rbs: the position each body had when CollectBodies last ran.
    /// </summary>
    [NoClone] readonly List<Vector3> _rbRestPositions = new();
    [NoClone] readonly List<Renderer> _renderers = new();
    [NoClone] int _liveChunks;
    [NoClone] readonly List<IOnKillEffect> _onKillEffects = new();
    /// <summary>
    /// Copy that is iterated while effects run, so an effect may register or unregister without
    /// disturbing the loop.
    /// </summary>
    [NoClone] readonly List<IOnKillEffect> _onKillEffectInvokeBuffer = new();
    [NoClone] bool _onKillEffectsTriggered;
    [NoClone] readonly HashSet<Transform> _ceilingPieces = new();
    [NoClone] readonly List<PreparedCollapseRow> _preparedCollapseRows = new();
    /// <summary>
    /// Gets the group, the hit point and whether to kill the remaining blocks; returning true means
    /// it has taken over the fall.
    /// </summary>
    [NoClone] Func<CollapseGroup, Vector3, bool, bool>? _collapseRequestHandler;
    [NoClone] bool _collapseScheduled;
    [NoClone] bool _scheduledKillRemaining;
    [NoClone] bool _scheduledCollapseStarted;
    [NoClone] bool _collapseCompletionHandled;
    [NoClone] Vector3 _scheduledHitPoint;
    [NoClone] int _remainingPreparedRows;
    [NoClone] float _collapseRowHeight = 1f;
    [NoClone] float _collapseRowOriginY;
    [NoClone] float _collapseForceMultiplier = 1f;
    [NoClone] int _unstickPasses;
    [NoClone] int _inactiveWaitTicks;
    [NoClone] int _lastMovingIdx;
    [NoClone] readonly HashSet<Rigidbody> _settling = new();
    [NoClone] bool _collapsed;
    [NoClone] bool _initialized;
    [NoClone] CastleSlotPosition _castleSlotPos;
    [NoClone] int _layer;
    [NoClone] Action? _freezeCheck;

    public float MaxHp => maxHp;
    public float CurrentHp => currentHp;
    /// <summary>
    /// Gives 0 rather than dividing by zero when there are no hit points at all, so callers also
    /// test maxHp to tell an empty group from a destroyed one.
    /// </summary>
    public float Health01 => maxHp <= 0f ? 0f : Math.Clamp(currentHp / maxHp, 0f, 1f);
    public float TotalHealthPercentage => totalHealthPercentage;
    public bool IsCollapsed => _collapsed;
    public bool IsCollapseScheduled => _collapseScheduled;
    public bool IsInitialized => _initialized;
    public int PreparedCollapseRowCount => _preparedCollapseRows.Count;
    public CastleSlotPosition CastleSlotPos => _castleSlotPos;
    public int Layer => _layer;
    public IReadOnlyList<ChunkHealth> Chunks => _chunks;
    public IReadOnlyCollection<Transform> CeilingPieces => _ceilingPieces;
    public IReadOnlyList<Rigidbody> Bodies => _rbs;

    Action FreezeCheck => _freezeCheck ??= RunFreezeCheck;

    /// <summary>Binds the group to its team and cell and initialises it with every block below it.</summary>
    public void InitializeGroup(int teamIndex, CastleSlotPosition pos, int layer)
    {
        // Team and cell are set first because the initialisation below may already raise the
        // collapse events, whose listeners can read them.
        TeamIndex = teamIndex;
        _castleSlotPos = pos;
        _layer = layer;
        InitializeGroup(SceneObject.GetComponentsInChildren<ChunkHealth>(true));
        IgnoreOwnTeamProjectiles();
    }

    /// <summary>(Re)initialises the group with the given blocks.</summary>
    public void InitializeGroup(ChunkHealth[]? chunks)
    {
        // Has to run while _chunks still holds the old blocks. A block present in both arrays
        // would otherwise be subscribed twice and its damage subtracted twice.
        Unsubscribe();
        _onKillEffectsTriggered = false;
        _collapsed = false;
        _collapseScheduled = _scheduledKillRemaining = _scheduledCollapseStarted = _collapseCompletionHandled = false;
        _unstickPasses = _inactiveWaitTicks = _lastMovingIdx = 0;
        _settling.Clear();
        _initialized = true;

        _chunks = chunks ?? [];
        _chunkMaxHp = new float[_chunks.Length];
        CollectBodies();
        CollectRenderers();
        PrepareCollapseRows();
        if (freezeStructuresUntilCollapse)
            foreach (Rigidbody body in _rbs) Freeze(body);

        maxHp = currentHp = 0f;
        _liveChunks = 0;
        for (int i = 0; i < _chunks.Length; i++)
        {
            ChunkHealth chunk = _chunks[i];
            // Skipped blocks add nothing to the sums. For example, living blocks with 100 of 100
            // and 0 of 50 hit points give maxHp 150, currentHp 100 and one live block.
            if (chunk is null || !chunk.IsAlive) continue;
            chunk.group = this;
            float max = MathF.Max(chunk.maxHp, 0f);
            _chunkMaxHp[i] = max;
            // Runs before CurrentHp is read and before the subscription, so the sum starts from
            // the block's hit points after its setup and no change is counted twice.
            chunk.EnsureInitialized();
            maxHp += max;
            currentHp += Math.Clamp(chunk.CurrentHp, 0f, max);
            if (chunk.CurrentHp > 0f) _liveChunks++;
            chunk.OnHealthChanged += HandleChunkHealthChanged;
        }
        UpdatePercentage();

        // A group whose blocks are already spent falls right here, while one without any hit
        // points stays standing because maxHp is 0.
        if (maxHp > 0f && currentHp <= 0f) RequestCollapse(Transform.Position, true);
        else if (ThresholdReached()) RequestCollapse(Transform.Position, thresholdCollapseKillsRemaining);
    }

    void Unsubscribe()
    {
        foreach (ChunkHealth chunk in _chunks)
            if (chunk is not null) chunk.OnHealthChanged -= HandleChunkHealthChanged;
    }

    /// <summary>Castle colliders let their own team's shots through.</summary>
    void IgnoreOwnTeamProjectiles() => ProjectileTeamCollisionFilter.ConfigureCastleGroup(SceneObject, TeamIndex);

    void CollectBodies()
    {
        _rbs.Clear();
        _rbRestPositions.Clear();
        foreach (ChunkHealth chunk in _chunks)
        {
            if (chunk is null || !chunk.IsAlive) continue;
            AddBody(chunk.rb ?? chunk.GetComponent<Rigidbody>());
        }
        foreach (Transform structure in structures)
        {
            if (structure is null || !structure.IsAlive) continue;
            foreach (Rigidbody body in structure.SceneObject.GetComponentsInChildren<Rigidbody>(includeInactiveStructureRigidbodies)) AddBody(body);
        }
    }

    void AddBody(Rigidbody? body)
    {
        // A body can be reached both through a block and through a structure piece. Adding it
        // once, together with its position, keeps the two lists aligned.
        if (body is null || !body.IsAlive || _rbs.Contains(body)) return;
        _rbs.Add(body);
        _rbRestPositions.Add(body.Transform.Position);
    }

    void CollectRenderers()
    {
        _renderers.Clear();
        foreach (ChunkHealth chunk in _chunks)
            if (chunk is not null && chunk.IsAlive) _renderers.AddRange(chunk.SceneObject.GetComponentsInChildren<Renderer>(true));
        foreach (Transform structure in structures)
            if (structure is not null && structure.IsAlive) _renderers.AddRange(structure.SceneObject.GetComponentsInChildren<Renderer>(true));
    }

    void UpdatePercentage() => totalHealthPercentage = maxHp <= 0f ? 0f : Math.Clamp(currentHp / maxHp, 0f, 1f) * 100f;

    void HandleChunkHealthChanged(ChunkHealth chunk, float oldHp, float newHp)
    {
        if (!_initialized || _collapsed) return;
        // Applies only the difference instead of summing all blocks again: at 200 hit points, a
        // block going from 50 to 20 leaves 170.
        currentHp = Math.Clamp(currentHp + (newHp - oldHp), 0f, maxHp);
        // Forces an exact zero when the last live block dies, since rounding in the repeated
        // additions could leave a small remainder that keeps the group standing.
        if (oldHp > 0f && newHp <= 0f && --_liveChunks <= 0) currentHp = 0f;
        UpdatePercentage();
        OnHealthChanged?.Invoke(this, newHp - oldHp, Health01);
        Vector3 at = chunk is not null && chunk.IsAlive ? chunk.Transform.Position : Transform.Position;
        // Zero health is tested first because it also satisfies the threshold, which might spare
        // the remaining blocks. With a fall already scheduled, this request still switches the
        // kill on.
        if (maxHp > 0f && currentHp <= 0f) RequestCollapse(at, true);
        else if (ThresholdReached()) RequestCollapse(at, thresholdCollapseKillsRemaining);
    }

    bool ThresholdReached()
    {
        if (!collapseAtThreshold || _collapsed || _collapseScheduled || !_initialized || maxHp <= 0f || collapseThreshold01 <= 0f) return false;
        return collapseThreshold01 >= 1f || Health01 <= collapseThreshold01;
    }

    // ---- asking to fall ------------------------------------------------------------------------

    public void ConfigureCollapseRows(float rowHeight, float originY, float forceMultiplier)
    {
        // Heights below 0.01, including zero and negative ones, are raised to 0.01 so that a row
        // always has a positive height.
        _collapseRowHeight = MathF.Max(rowHeight, 0.01f);
        _collapseRowOriginY = originY;
        _collapseForceMultiplier = MathF.Max(forceMultiplier, 0f);
    }

    /// <summary>The castle's scheduler; it may take a request and release the fall row by row.</summary>
    public void SetCollapseRequestHandler(Func<CollapseGroup, Vector3, bool, bool>? handler) => _collapseRequestHandler = handler;

    public void RequestCollapse(Vector3 hitPoint, bool killRemaining)
    {
        if (_collapsed) return;
        if (_collapseScheduled)
        {
            // A later request can only add the kill, never withdraw it, and its hit point is
            // dropped.
            if (killRemaining) _scheduledKillRemaining = true;
            return;
        }
        // Asked before any state changes, so a handler that returns false leaves the group ready
        // for the immediate fall below.
        if (_collapseRequestHandler is { } handler && handler(this, hitPoint, killRemaining)) return;
        if (killRemaining) SetHealthToZero();
        // Set before the events and the breaking of blocks: health changes reported from here on
        // are ignored by HandleChunkHealthChanged, and a nested request returns at once.
        _collapsed = true;
        AnnounceCollapseStart();
        if (killRemaining)
            foreach (ChunkHealth chunk in _chunks)
                if (chunk is not null && chunk.IsAlive) chunk.ForceBreakOff(hitPoint, _collapseForceMultiplier);
        RunCollapsePhysics(hitPoint);
    }

    public void CollapseAndKillRemaining(Vector3 hitPoint) => RequestCollapse(hitPoint, true);

    public void ForceCollapseExternal(Vector3 hitPoint, bool killRemaining) => RequestCollapse(hitPoint, killRemaining);

    public void CollapseAtThreshold(Vector3 hitPoint) => RequestCollapse(hitPoint, thresholdCollapseKillsRemaining);

    /// <summary>Debugging: makes the cell fall now (initialising it from its children first when needed).</summary>
    public void DebugKillInstantly(bool killRemaining)
    {
        // If this initialisation already makes the group fall, the request below returns without
        // effect.
        if (!_initialized) InitializeGroup(SceneObject.GetComponentsInChildren<ChunkHealth>(true));
        RequestCollapse(Transform.Position, killRemaining);
    }

    void SetHealthToZero()
    {
        float old = Math.Clamp(currentHp, 0f, MathF.Max(maxHp, 0f));
        currentHp = 0f;
        totalHealthPercentage = 0f;
        // Reports the whole remainder as one loss, such as -120 from 120 left. Nothing is raised
        // when the health was already zero, as that loss has been reported.
        if (maxHp > 0f && old > 0f) OnHealthChanged?.Invoke(this, -old, 0f);
    }

    void AnnounceCollapseStart()
    {
        TriggerOnKillEffects();
        _matchEffects.Value?.PlayCollapseSlomo();
        OnGroupCollapsed?.Invoke(this);
    }

    // ---- on-kill effects ---------------------------------------------------------------------

    public void RegisterOnKillEffect(IOnKillEffect? effect)
    {
        if (effect is null || (effect is EngineObject o && !o.IsAlive) || _onKillEffects.Contains(effect)) return;
        _onKillEffects.Add(effect);
    }

    public void UnregisterOnKillEffect(IOnKillEffect? effect)
    {
        if (effect is not null) _onKillEffects.Remove(effect);
    }

    /// <summary>Once per initialisation, the last registered first.</summary>
    void TriggerOnKillEffects()
    {
        if (_onKillEffectsTriggered) return;
        _onKillEffectsTriggered = true;
        _onKillEffectInvokeBuffer.Clear();
        // Running backwards lets dead entries be removed without skipping a neighbour, and it also
        // produces the last-first order.
        for (int i = _onKillEffects.Count - 1; i >= 0; i--)
        {
            IOnKillEffect effect = _onKillEffects[i];
            if (effect is null || (effect is EngineObject o && !o.IsAlive))
            {
                _onKillEffects.RemoveAt(i);
                continue;
            }
            _onKillEffectInvokeBuffer.Add(effect);
        }
        foreach (IOnKillEffect effect in _onKillEffectInvokeBuffer)
        {
            // A failing effect is logged and passed over, so the other effects and the fall itself
            // still go on.
            try { effect.OnObjectKill(); }
            catch (Exception e) { Log.Exception(e, $"On-kill effect of '{Name}'"); }
        }
        _onKillEffectInvokeBuffer.Clear();
    }

    // ---- structure and ceiling pieces ---------------------------------------------------------

    public void AddStructureElement(Transform t) => AddStructure(t, ceiling: false);

    public void AddCeilingElement(Transform t) => AddStructure(t, ceiling: true);

    void AddStructure(Transform t, bool ceiling)
    {
        if (t is null || !t.IsAlive) return;
        // A ceiling piece is also kept as a structure, so it falls with the rest even if it is
        // never made breakable.
        if (ceiling) _ceilingPieces.Add(t);
        if (!structures.Contains(t)) structures.Add(t);
        SceneObject so = t.SceneObject;
        if (so.GetComponent<Collider>() is null) so.AddComponent<BoxCollider>();
        // The body must exist before CollectBodies runs below, or the new piece would be missing
        // from _rbs.
        Rigidbody body = so.GetComponent<Rigidbody>() ?? so.AddComponent<Rigidbody>();
        so.Layer = MatchLayers.Structure;
        if (freezeStructuresUntilCollapse && !_collapsed) Freeze(body);
        CollectBodies();
        CollectRenderers();
        // Rows are left alone once a fall is scheduled or done, as rebuilding would replace those
        // being released. Before initialisation they can wait, because InitializeGroup prepares
        // them.
        if (_initialized && !_collapsed && !_collapseScheduled) PrepareCollapseRows();
    }

    /// <summary>Makes the ceiling breakable (a cell without a hero under it).</summary>
    public void PromoteCeilingToChunks(float hpMultiplier)
    {
        if (_ceilingPieces.Count == 0 || Level < 0 || _balancingDataHandler.Value is not { IsLoaded: true } balancing) return;
        // Level counts from 0 here and the data from 1, so level 0 asks for 1. A multiplier of 0.5
        // on a block health of 80 gives 40 hit points.
        float hp = MathF.Max(hpMultiplier, 0f) * balancing.GetChunkHealthFromData(Level + 1);
        if (hp <= 0f) return;
        int? layer = null;
        // Borrows the layer of the first living destruction part that is not a shadow caster, so
        // the ceiling shares a layer with the breakable parts. Without such a part the ceiling
        // stays unbreakable.
        foreach (CastleElement element in SceneObject.GetComponentsInChildren<CastleElement>(true))
        {
            foreach (Transform part in element.destructionObjects.Concat(element.NoLife_destructionObjects))
            {
                if (part is null || !part.IsAlive || part.SceneObject.Layer == MatchLayers.ShadowCaster) continue;
                layer = part.SceneObject.Layer;
                break;
            }
            if (layer is not null) break;
        }
        if (layer is not { } partLayer) return;
        foreach (Transform piece in _ceilingPieces)
        {
            if (piece is null || !piece.IsAlive) continue;
            // Pieces that only cast shadows are invisible and do not become breakable.
            if (piece.SceneObject.GetComponent<Renderer>() is { ShadowCastingMode: ShadowCastingMode.ShadowsOnly }) continue;
            piece.SceneObject.Layer = partLayer;
            CastleElement.initializeDestruction(piece, hp, this);
            piece.SceneObject.GetComponent<DamageProxy>()?.SetExplosionSettings(false, 1f);
        }
    }

    static void Freeze(Rigidbody body)
    {
        if (body is null || !body.IsAlive) return;
        // A kinematic body is not moved by forces or gravity, so both settings have to be reversed
        // before it can fall.
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    protected override void OnDestroy()
    {
        _collapseRequestHandler = null;
        _onKillEffects.Clear();
        _onKillEffectInvokeBuffer.Clear();
        // Blocks may outlive the group, and their events would otherwise still call into it and
        // keep it in memory.
        Unsubscribe();
        CancelInvoke(FreezeCheck);
        OnHealthChanged = null;
        OnGroupCollapsed = null;
    }
}
