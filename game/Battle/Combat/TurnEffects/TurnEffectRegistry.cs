using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

/// <summary>
/// The end-of-turn effects of one world and the pass that runs them: grouped by concrete type, the
/// groups in ascending priority (ties in registry order), the members of a group side by side. It is
/// there before the scheduler's object and after it, so effects may register before the scheduler
/// exists; the scheduler (<see cref="TurnEffectManager"/>) hosts the effects' routines.
/// </summary>
public sealed class TurnEffectRegistry
{
    const int Capacity = 128;

    readonly List<ITurnEndEffect> _effects = new(Capacity);
    readonly List<ITurnEndEffect> _snapshot = new(Capacity);
    TurnEffectManager? _manager;
    bool _shuttingDown;
    // Raised by every game-end clean-up: a pass begun before it ends, whatever the flag says by then.
    int _generation;

    public bool HasInstance => _manager is not null && _manager.IsAlive;

    public bool IsShuttingDown => _shuttingDown;

    /// <summary>The registry in registration order (stale entries included until a walk prunes them).</summary>
    public IReadOnlyList<ITurnEndEffect> Registered => _effects;

    /// <summary>The scheduler waking: false when another one already runs the world's passes.</summary>
    internal bool Adopt(TurnEffectManager manager)
    {
        if (HasInstance && !ReferenceEquals(_manager, manager)) return false;
        _manager = manager;
        _shuttingDown = false;
        return true;
    }

    internal void Release(TurnEffectManager manager)
    {
        if (ReferenceEquals(_manager, manager)) _manager = null;
    }

    static bool Exists(ITurnEndEffect? effect) => effect is Component c && c.IsAlive;

    public void Register(ITurnEndEffect? effect)
    {
        if (effect is null || _shuttingDown) return;
        if (effect is not Component)
        {
            Log.Warning("TurnEffectManager.Register: the effect must be a scene component.");
            return;
        }
        if (!_effects.Contains(effect)) _effects.Add(effect);
    }

    public void Unregister(ITurnEndEffect? effect)
    {
        if (effect is not null) _effects.Remove(effect);
    }

    public bool HasEffectsForTeam(int teamIndex)
    {
        if (_shuttingDown) return false;
        for (int i = _effects.Count - 1; i >= 0; i--)
        {
            ITurnEndEffect effect = _effects[i];
            if (!Exists(effect))
            {
                _effects.RemoveAt(i);
                continue;
            }
            if (effect.OwnerTeamIndex == teamIndex && effect.IsAlive) return true;
        }
        return false;
    }

    public List<ITurnEndEffect> GetEffectsToDisableForOtherPlayersTurn(int activeTeamIndex) =>
        Collect(e => e.DisableDuringOtherPlayersTurn && e.OwnerTeamIndex != activeTeamIndex);

    public List<ITurnEndEffect> GetEffectsWithDisableDuringOtherPlayersTurn() => Collect(e => e.DisableDuringOtherPlayersTurn);

    List<ITurnEndEffect> Collect(Func<ITurnEndEffect, bool> keep)
    {
        var list = new List<ITurnEndEffect>();
        for (int i = _effects.Count - 1; i >= 0; i--)
        {
            if (!Exists(_effects[i])) _effects.RemoveAt(i);
            else if (keep(_effects[i])) list.Add(_effects[i]);
        }
        return list;
    }

    /// <summary>The living m_Effects of a type that belong to a side, in registration order.</summary>
    public void GetAlive<T>(int teamIndex, List<T> results) where T : class, ITurnEndEffect
    {
        results.Clear();
        if (_shuttingDown) return;
        foreach (ITurnEndEffect effect in _effects)
            if (effect is T t && Exists(effect) && effect.IsAlive && effect.OwnerTeamIndex == teamIndex) results.Add(t);
    }

    public int CountAlive<T>(int teamIndex) where T : class, ITurnEndEffect
    {
        int count = 0;
        foreach (ITurnEndEffect effect in _effects)
            if (effect is T && Exists(effect) && effect.IsAlive && effect.OwnerTeamIndex == teamIndex) count++;
        return count;
    }

    public int CountAliveBirdDynamites(int teamIndex) => CountAlive<BirdDynamite>(teamIndex);

    /// <summary>The living shrooms of a side, in registration order.</summary>
    public List<ShroomTurnEffect> GetAliveShrooms(int teamIndex)
    {
        var shrooms = new List<ShroomTurnEffect>();
        GetAlive(teamIndex, shrooms);
        return shrooms;
    }

    /// <summary>The turn-end pass of a side.</summary>
    public IEnumerator NotifyTurnEndedRoutine(int endedTeamIndex)
    {
        if (_shuttingDown) yield break;
        if (!HasInstance)
        {
            Log.Warning("There is no TurnEffectManager in the scene; one must be created.");
            yield break;
        }
        int generation = _generation;
        bool Ended() => _shuttingDown || generation != _generation;

        _snapshot.Clear();
        foreach (ITurnEndEffect effect in _effects)
            if (Exists(effect)) _snapshot.Add(effect);

        var groups = new Dictionary<Type, List<ITurnEndEffect>>(16);
        var order = new List<Type>(16);
        foreach (ITurnEndEffect effect in _snapshot)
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
                _manager!.StartRoutine(Wrap(routine, running));
            }
            while (running.Count > 0)
            {
                if (Ended()) yield break;
                yield return null;
            }
            foreach (ITurnEndEffect member in members)
                if (!Exists(member) || !member.IsAlive) _effects.Remove(member);
        }
        _snapshot.Clear();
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

    /// <summary>The game-end clean-up: stops every effect routine, optionally destroys the m_Effects and
    /// the scheduler, and empties the registry. A pass still running ends.</summary>
    public void CleanupOnGameEnded(bool destroyEffects, bool destroyManager)
    {
        _shuttingDown = true;
        _generation++;
        if (HasInstance) _manager!.StopAllRoutines();
        if (destroyEffects)
            for (int i = _effects.Count - 1; i >= 0; i--)
                if (_effects[i] is Component { IsAlive: true } c) EngineObject.Destroy(c.SceneObject);
        _effects.Clear();
        _snapshot.Clear();
        if (destroyManager && HasInstance)
        {
            EngineObject.Destroy(_manager!.SceneObject);
            _manager = null;
            return;
        }
        _shuttingDown = false;
    }

    public void BeginNewMatch(bool clearLists)
    {
        _shuttingDown = false;
        if (!clearLists) return;
        _effects.Clear();
        _snapshot.Clear();
    }
}
