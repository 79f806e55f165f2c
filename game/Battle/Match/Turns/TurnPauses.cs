using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>The pauses of the turn, counted per owner, the locks on the local player's shooting, and the
/// waits that count only unpaused time until the match is finished.</summary>
internal sealed class TurnPauses(ServiceRef<IMatchTutorial> tutorial, ITurnPosition turn)
{
    readonly Dictionary<TurnPauseOwner, int> _pauseCounts = new();
    readonly HashSet<TurnPauseOwner> _inputLockOwners = new();
    bool _tutorialBlockBeforeLocks;

    public bool IsPaused => _pauseCounts.Count > 0;

    public int Count(TurnPauseOwner owner) => _pauseCounts.GetValueOrDefault(owner);

    /// <summary>One more pause of <paramref name="owner"/>; true when the turn was not paused before.</summary>
    public bool Hold(TurnPauseOwner owner)
    {
        bool wasPaused = IsPaused;
        _pauseCounts[owner] = _pauseCounts.GetValueOrDefault(owner) + 1;
        return !wasPaused;
    }

    /// <summary>One pause of <paramref name="owner"/> less; true when that left the turn without any pause.</summary>
    public bool Release(TurnPauseOwner owner)
    {
        if (!_pauseCounts.TryGetValue(owner, out int count)) return false;
        if (count > 1)
        {
            _pauseCounts[owner] = count - 1;
            return false;
        }
        _pauseCounts.Remove(owner);
        return !IsPaused;
    }

    public void SetShootInputLock(TurnPauseOwner owner, bool locked)
    {
        IMatchTutorial? t = tutorial.Value;
        if (locked)
        {
            if (_inputLockOwners.Count == 0) _tutorialBlockBeforeLocks = t?.BlockPlayerShootInput ?? false;
            _inputLockOwners.Add(owner);
            if (t is not null) t.BlockPlayerShootInput = true;
            return;
        }
        if (!_inputLockOwners.Remove(owner) || _inputLockOwners.Count > 0) return;
        if (t is not null) t.BlockPlayerShootInput = _tutorialBlockBeforeLocks;
    }

    /// <summary>Every pause and every input lock dropped (a new match, the end of a match).</summary>
    public void Clear()
    {
        _pauseCounts.Clear();
        if (_inputLockOwners.Count > 0 && tutorial.Value is { } t) t.BlockPlayerShootInput = _tutorialBlockBeforeLocks;
        _inputLockOwners.Clear();
    }

    /// <summary>Resumes each frame until the turn is not paused or the match is finished.</summary>
    public IEnumerator WaitWhilePaused()
    {
        while (IsPaused && turn.CurrentPhase != TurnManager.Phase.Finished) yield return null;
    }

    /// <summary>Waits <paramref name="seconds"/> of game time counted only while the turn is not paused.</summary>
    public IEnumerator WaitUnpaused(float seconds)
    {
        float remaining = MathF.Max(0f, seconds);
        while (remaining > 0f && turn.CurrentPhase != TurnManager.Phase.Finished)
        {
            yield return null;
            if (!IsPaused) remaining -= Time.DeltaTime;
        }
    }

    /// <summary>Holds the turn and the shooting for <paramref name="duration"/> seconds of game time.</summary>
    public IEnumerator HoldInputFor(float duration, Action<bool> setStopped)
    {
        setStopped(true);
        float timer = 0f;
        while (timer < duration)
        {
            yield return null;
            timer += Time.DeltaTime;
        }
        setStopped(false);
    }
}
