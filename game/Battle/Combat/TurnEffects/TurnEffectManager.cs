using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

/// <summary>An effect that acts when its owner's turn ends (dynamites, clouds, shrooms, ships...).</summary>
public interface ITurnEndEffect
{
    /// <summary>The rank of the effect's group in a pass; lower runs earlier.</summary>
    int Priority { get; }
    int OwnerTeamIndex { get; }
    /// <summary>The effect's object is hidden while a hero of another side takes its turn.</summary>
    bool DisableDuringOtherPlayersTurn { get; }
    IEnumerator? OnTurnEnded();
    bool IsAlive { get; }
}

/// <summary>
/// Runs the end-of-turn effects of the side whose turn ended: grouped by concrete type, the groups in
/// ascending priority (ties in registry order), the members of a group side by side. The registry is
/// class-wide, so effects may register before the scheduler exists.
/// </summary>
public sealed class TurnEffectManager : Behaviour
{
    const int Capacity = 128;

    /// <summary>The scheduler's state: one per world, there before the scheduler's object and after it.</summary>
    sealed class Registry
    {
        public TurnEffectManager? instance;
        public readonly List<ITurnEndEffect> effects = new(Capacity);
        public readonly List<ITurnEndEffect> snapshot = new(Capacity);
        public bool shuttingDown;
        // Raised by every game-end clean-up: a pass begun before it ends, whatever the flag says by then.
        public int generation;
    }

    static Registry State
    {
        get
        {
            ServiceRegistry services = World.Current.Services;
            if (services.Get<Registry>() is { } registry) return registry;
            registry = new Registry();
            services.Set(registry);
            return registry;
        }
    }

    static TurnEffectManager? instance
    {
        get => State.instance;
        set => State.instance = value;
    }

    static List<ITurnEndEffect> effects => State.effects;

    static List<ITurnEndEffect> snapshot => State.snapshot;

    static bool shuttingDown
    {
        get => State.shuttingDown;
        set => State.shuttingDown = value;
    }

    static int Generation
    {
        get => State.generation;
        set => State.generation = value;
    }

    public static bool HasInstance => instance is not null && instance.IsAlive;

    public static bool IsShuttingDown => shuttingDown;

    /// <summary>The registry in registration order (stale entries included until a walk prunes them).</summary>
    public static IReadOnlyList<ITurnEndEffect> Registered => effects;

    protected override void Awake()
    {
        if (HasInstance && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        shuttingDown = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    static bool Exists(ITurnEndEffect? effect) => effect is Component c && c.IsAlive;

    public static void Register(ITurnEndEffect? effect)
    {
        if (effect is null || shuttingDown) return;
        if (effect is not Component)
        {
            Log.Warning("TurnEffectManager.Register: the effect must be a scene component.");
            return;
        }
        if (!effects.Contains(effect)) effects.Add(effect);
    }

    public static void Unregister(ITurnEndEffect? effect)
    {
        if (effect is not null) effects.Remove(effect);
    }

    public static bool HasEffectsForTeam(int teamIndex)
    {
        if (shuttingDown) return false;
        for (int i = effects.Count - 1; i >= 0; i--)
        {
            ITurnEndEffect effect = effects[i];
            if (!Exists(effect))
            {
                effects.RemoveAt(i);
                continue;
            }
            if (effect.OwnerTeamIndex == teamIndex && effect.IsAlive) return true;
        }
        return false;
    }

    public static List<ITurnEndEffect> GetEffectsToDisableForOtherPlayersTurn(int activeTeamIndex) =>
        Collect(e => e.DisableDuringOtherPlayersTurn && e.OwnerTeamIndex != activeTeamIndex);

    public static List<ITurnEndEffect> GetEffectsWithDisableDuringOtherPlayersTurn() => Collect(e => e.DisableDuringOtherPlayersTurn);

    static List<ITurnEndEffect> Collect(Func<ITurnEndEffect, bool> keep)
    {
        var list = new List<ITurnEndEffect>();
        for (int i = effects.Count - 1; i >= 0; i--)
        {
            if (!Exists(effects[i])) effects.RemoveAt(i);
            else if (keep(effects[i])) list.Add(effects[i]);
        }
        return list;
    }

    /// <summary>The living effects of a type that belong to a side, in registration order.</summary>
    public static void GetAlive<T>(int teamIndex, List<T> results) where T : class, ITurnEndEffect
    {
        results.Clear();
        if (shuttingDown) return;
        foreach (ITurnEndEffect effect in effects)
            if (effect is T t && Exists(effect) && effect.IsAlive && effect.OwnerTeamIndex == teamIndex) results.Add(t);
    }

    public static int CountAlive<T>(int teamIndex) where T : class, ITurnEndEffect
    {
        int count = 0;
        foreach (ITurnEndEffect effect in effects)
            if (effect is T && Exists(effect) && effect.IsAlive && effect.OwnerTeamIndex == teamIndex) count++;
        return count;
    }

    public static int CountAliveBirdDynamites(int teamIndex) => CountAlive<BirdDynamite>(teamIndex);

    /// <summary>The living shrooms of a side, in registration order.</summary>
    public static List<ShroomTurnEffect> GetAliveShrooms(int teamIndex)
    {
        var shrooms = new List<ShroomTurnEffect>();
        GetAlive(teamIndex, shrooms);
        return shrooms;
    }

    /// <summary>The turn-end pass of a side.</summary>
    public static IEnumerator NotifyTurnEndedRoutine(int endedTeamIndex)
    {
        if (shuttingDown) yield break;
        if (!HasInstance)
        {
            Log.Warning("There is no TurnEffectManager in the scene; one must be created.");
            yield break;
        }
        int generation = Generation;
        bool Ended() => shuttingDown || generation != Generation;

        snapshot.Clear();
        foreach (ITurnEndEffect effect in effects)
            if (Exists(effect)) snapshot.Add(effect);

        var groups = new Dictionary<Type, List<ITurnEndEffect>>(16);
        var order = new List<Type>(16);
        foreach (ITurnEndEffect effect in snapshot)
        {
            if (Ended()) yield break;
            if (effect.OwnerTeamIndex != endedTeamIndex) continue;
            Type type = effect.GetType();
            if (!groups.TryGetValue(type, out List<ITurnEndEffect>? members))
            {
                groups[type] = members = new List<ITurnEndEffect>(8);
                order.Add(type);
            }
            members.Add(effect);
        }
        // List.Sort is not stable; order by priority, then by first appearance.
        Type[] sorted = order.Select((t, i) => (t, i)).OrderBy(p => groups[p.t][0].Priority).ThenBy(p => p.i).Select(p => p.t).ToArray();

        foreach (Type type in sorted)
        {
            if (Ended()) yield break;
            List<ITurnEndEffect> members = groups[type];
            var running = new RunningCount();
            foreach (ITurnEndEffect member in members)
            {
                if (Ended()) yield break;
                if (!Exists(member)) continue;
                IEnumerator? routine;
                try
                {
                    routine = member.OnTurnEnded();
                }
                catch (Exception e)
                {
                    Log.Error($"TurnEffectManager: {member.GetType().Name} failed to start its turn end: {e}");
                    continue;
                }
                if (routine is null || !HasInstance) continue;
                running.Count++;
                instance!.StartRoutine(Wrap(routine, running));
            }
            while (running.Count > 0)
            {
                if (Ended()) yield break;
                yield return null;
            }
            foreach (ITurnEndEffect member in members)
                if (!Exists(member) || !member.IsAlive) effects.Remove(member);
        }
        snapshot.Clear();
    }

    sealed class RunningCount
    {
        public int Count;
    }

    static IEnumerator Wrap(IEnumerator routine, RunningCount running)
    {
        try
        {
            yield return routine;
        }
        finally
        {
            running.Count--;
        }
    }

    /// <summary>The game-end clean-up: stops every effect routine, optionally destroys the effects and
    /// the scheduler, and empties the registry. A pass still running ends.</summary>
    public static void CleanupOnGameEnded(bool destroyEffects, bool destroyManager)
    {
        shuttingDown = true;
        Generation++;
        if (HasInstance) instance!.StopAllRoutines();
        if (destroyEffects)
            for (int i = effects.Count - 1; i >= 0; i--)
                if (effects[i] is Component { IsAlive: true } c) Destroy(c.SceneObject);
        effects.Clear();
        snapshot.Clear();
        if (destroyManager && HasInstance)
        {
            Destroy(instance!.SceneObject);
            instance = null;
            return;
        }
        shuttingDown = false;
    }

    public static void BeginNewMatch(bool clearLists)
    {
        shuttingDown = false;
        if (!clearLists) return;
        effects.Clear();
        snapshot.Clear();
    }
}
