using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>
/// The health of a whole castle: the sum of its collapse groups, reported as a fraction on every
/// change. When it reaches 0 the castle is destroyed, once per <see cref="Init"/>, which ends the
/// match unless it already ended.
/// </summary>
public sealed class CastleHealth : Behaviour
{
    [Needs] readonly ServiceRef<IMatchFlow> _matchFlow = default;

    public bool autoCollectFromChildren = true;
    [NoClone] public List<CollapseGroup> groups = new();
    public float maxHp;
    public float currentHp;
    public float totalHealthPercentage = 100f;
    public int playerID = -1;
    public ShieldBehavior? shield;

    /// <summary>(change of hit points, health 0..1).</summary>
    public event Action<float, float>? OnCastleHealthChanged;
    public event Action? OnCastleDestroyed;

    /// <summary>The scene's listeners of the destruction.</summary>
    public event Action? onCastleDestroyedScene;

    [NoClone] bool _subscribed;
    [NoClone] bool _initialized;
    [NoClone] bool _destroyed;
    [NoClone] Action? _finishGameListener;

    public int PlayerID => playerID;
    public float MaxHp => maxHp;
    public float CurrentHp => currentHp;
    public float TotalHealthPercentage => totalHealthPercentage;
    public float Health01 => maxHp <= 0f ? 0f : Math.Clamp(currentHp / maxHp, 0f, 1f);
    public bool IsDestroyed => _destroyed;

    protected override void Awake() => CollectGroups();

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Starts a match for the castle's owner: collects the freshly built groups and listens to them.</summary>
    public void Init(int ownerPlayerId)
    {
        Unsubscribe();
        playerID = ownerPlayerId;
        _destroyed = false;
        CollectGroups();
        ResetShield();
        Subscribe();
        Sum();
        _initialized = true;
        OnCastleHealthChanged?.Invoke(0f, Health01);
        if (!_destroyed && (maxHp <= 0f || currentHp <= 0f)) Destroyed();
    }

    /// <summary>Full health again without summing the groups' current hit points.</summary>
    public void ResetState()
    {
        _initialized = false;
        _destroyed = false;
        CollectGroups();
        Sum();
        currentHp = maxHp;
        totalHealthPercentage = 100f;
        ResetShield();
        OnCastleHealthChanged?.Invoke(0f, Health01);
    }

    /// <summary>Destroys the castle when it holds nothing any more.</summary>
    public void CheckAndTriggerDestroyed()
    {
        if (!_initialized || _destroyed) return;
        Sum();
        if (maxHp <= 0f || currentHp <= 0f) Destroyed();
    }

    /// <summary>Re-initialises the castle's shield for its owner (empty).</summary>
    public void ResetShield()
    {
        if (shield is { IsAlive: true } s) s.Init(playerID);
    }

    void CollectGroups()
    {
        if (autoCollectFromChildren) groups = SceneObject.GetComponentsInChildren<CollapseGroup>(true).ToList();
        groups.RemoveAll(g => g is null || !g.IsAlive);
    }

    void Sum()
    {
        float max = 0f, current = 0f;
        foreach (CollapseGroup group in groups)
        {
            if (group is null || !group.IsAlive) continue;
            float groupMax = MathF.Max(group.MaxHp, 0f);
            max += groupMax;
            current += Math.Clamp(group.CurrentHp, 0f, groupMax);
        }
        maxHp = max;
        currentHp = Math.Clamp(current, 0f, max);
        totalHealthPercentage = max <= 0f ? 0f : Math.Clamp(current / max, 0f, 1f) * 100f;
    }

    void Subscribe()
    {
        Unsubscribe();
        foreach (CollapseGroup group in groups)
        {
            if (group is null || !group.IsAlive) continue;
            group.OnHealthChanged += HandleGroupHealthChanged;
            group.OnGroupCollapsed += HandleGroupCollapsed;
        }
        _finishGameListener ??= ResetShield;
        OWKEventManager.StartListening(EventName.FinishGame, _finishGameListener);
        _subscribed = true;
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        foreach (CollapseGroup group in groups)
        {
            if (group is null) continue;
            group.OnHealthChanged -= HandleGroupHealthChanged;
            group.OnGroupCollapsed -= HandleGroupCollapsed;
        }
        if (_finishGameListener is not null) OWKEventManager.StopListening(EventName.FinishGame, _finishGameListener);
        _subscribed = false;
    }

    void HandleGroupHealthChanged(CollapseGroup group, float change, float health01)
    {
        if (!_initialized || _destroyed) return;
        Sum();
        OnCastleHealthChanged?.Invoke(change, Health01);
        if (maxHp <= 0f || currentHp <= 0f) Destroyed();
    }

    void HandleGroupCollapsed(CollapseGroup group)
    {
        if (!_initialized || _destroyed) return;
        Sum();
        if (maxHp <= 0f || currentHp <= 0f) Destroyed();
    }

    /// <summary>Once per Init: health 0, the events, then the end of the match unless it already ended.</summary>
    void Destroyed()
    {
        if (_destroyed) return;
        currentHp = 0f;
        totalHealthPercentage = 0f;
        _destroyed = true;
        if (shield is { IsAlive: true } s) s.SetShieldHealth(0);
        OnCastleDestroyed?.Invoke();
        onCastleDestroyedScene?.Invoke();
        if (_matchFlow.Value is not { } flow || flow.GameOver) return;
        flow.GameOver = true;
        int losingTeam = playerID;
        flow.EndMatchByCastleDestroyed(losingTeam, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, losingTeam));
    }
}
