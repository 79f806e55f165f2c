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

    readonly List<ITurnEndEffect> m_Effects = new(Capacity);
    readonly List<ITurnEndEffect> m_Snapshot = new(Capacity);
    TurnEffectManager? m_Manager;
    bool m_ShuttingDown;
    // Raised by every game-end clean-up: a pass begun before it ends, whatever the flag says by then.
    int m_Generation;

    public bool HasInstance => m_Manager is not null && m_Manager.IsAlive;

    public bool IsShuttingDown => m_ShuttingDown;

    /// <summary>The registry in registration order (stale entries included until a walk prunes them).</summary>
    public IReadOnlyList<ITurnEndEffect> Registered => m_Effects;

    /// <summary>The scheduler waking: false when another one already runs the world's passes.</summary>
    internal bool Adopt(TurnEffectManager manager)
    {
        if (HasInstance && !ReferenceEquals(m_Manager, manager)) return false;
        m_Manager = manager;
        m_ShuttingDown = false;
        return true;
    }

    internal void Release(TurnEffectManager manager)
    {
        if (ReferenceEquals(m_Manager, manager)) m_Manager = null;
    }

    static bool Exists(ITurnEndEffect? effect) => effect is Component c && c.IsAlive;

    public void Register(ITurnEndEffect? effect)
    {
        if (effect is null || m_ShuttingDown) return;
        if (effect is not Component)
        {
            Log.Warning("TurnEffectManager.Register: the effect must be a scene component.");
            return;
        }
        if (!m_Effects.Contains(effect)) m_Effects.Add(effect);
    }

    public void Unregister(ITurnEndEffect? effect)
    {
        if (effect is not null) m_Effects.Remove(effect);
    }

    public bool HasEffectsForTeam(int teamIndex)
    {
        if (m_ShuttingDown) return false;
        for (int i = m_Effects.Count - 1; i >= 0; i--)
        {
            ITurnEndEffect effect = m_Effects[i];
            if (!Exists(effect))
            {
                m_Effects.RemoveAt(i);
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
        for (int i = m_Effects.Count - 1; i >= 0; i--)
        {
            if (!Exists(m_Effects[i])) m_Effects.RemoveAt(i);
            else if (keep(m_Effects[i])) list.Add(m_Effects[i]);
        }
        return list;
    }

    /// <summary>The living m_Effects of a type that belong to a side, in registration order.</summary>
    public void GetAlive<T>(int teamIndex, List<T> results) where T : class, ITurnEndEffect
    {
        results.Clear();
        if (m_ShuttingDown) return;
        foreach (ITurnEndEffect effect in m_Effects)
            if (effect is T t && Exists(effect) && effect.IsAlive && effect.OwnerTeamIndex == teamIndex) results.Add(t);
    }

    public int CountAlive<T>(int teamIndex) where T : class, ITurnEndEffect
    {
        int count = 0;
        foreach (ITurnEndEffect effect in m_Effects)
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
        if (m_ShuttingDown) yield break;
        if (!HasInstance)
        {
            Log.Warning("There is no TurnEffectManager in the scene; one must be created.");
            yield break;
        }
        int generation = m_Generation;
        bool Ended() => m_ShuttingDown || generation != m_Generation;

        m_Snapshot.Clear();
        foreach (ITurnEndEffect effect in m_Effects)
            if (Exists(effect)) m_Snapshot.Add(effect);

        var groups = new Dictionary<Type, List<ITurnEndEffect>>(16);
        var order = new List<Type>(16);
        foreach (ITurnEndEffect effect in m_Snapshot)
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
                m_Manager!.StartRoutine(Wrap(routine, running));
            }
            while (running.Count > 0)
            {
                if (Ended()) yield break;
                yield return null;
            }
            foreach (ITurnEndEffect member in members)
                if (!Exists(member) || !member.IsAlive) m_Effects.Remove(member);
        }
        m_Snapshot.Clear();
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
        m_ShuttingDown = true;
        m_Generation++;
        if (HasInstance) m_Manager!.StopAllRoutines();
        if (destroyEffects)
            for (int i = m_Effects.Count - 1; i >= 0; i--)
                if (m_Effects[i] is Component { IsAlive: true } c) EngineObject.Destroy(c.SceneObject);
        m_Effects.Clear();
        m_Snapshot.Clear();
        if (destroyManager && HasInstance)
        {
            EngineObject.Destroy(m_Manager!.SceneObject);
            m_Manager = null;
            return;
        }
        m_ShuttingDown = false;
    }

    public void BeginNewMatch(bool clearLists)
    {
        m_ShuttingDown = false;
        if (!clearLists) return;
        m_Effects.Clear();
        m_Snapshot.Clear();
    }
}
