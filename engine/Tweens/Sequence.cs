/*
 * Plays child tweens and callbacks from one list of timed entries. The building methods fill the
 * list and are refused once the sequence has started; OnStartup then sorts it by time. Render
 * turns progress into a time on the timeline and moves the children there, forward or backward
 * from the time of the last render. That last time also decides which callbacks are due.
 */
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tweens;

/// <summary>
/// Tweens and callbacks on one timeline. <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> starts it with the previous one, <see cref="Insert"/> at a given time. Nested
/// tweens capture their start values when the sequence first reaches them, so two appended moves
/// chain. A sequence's delay, loops, ease and time scale apply to its whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Entry
    {
        public Tween? Tween;
        public Action? Callback;
        public float At;
        /// <summary>
        /// Position in the order of adding, which settles ties between entries at the same time.
        /// </summary>
        public int Order;
        public float Length => Tween?.FullDuration ?? 0f;
    }

    readonly List<Entry> _items = new();
    /// <summary>
    /// End of the timeline so far, where Append places the next tween. After a 2 s and a 1 s append
    /// it is 3; joining a 3 s tween then starts it at 2 and moves the end to 5.
    /// </summary>
    float _content;
    float _lastStart;
    /// <summary>
    /// Timeline time of the last render. -1 means nothing has played yet, so that a callback at
    /// time 0 still counts as ahead.
    /// </summary>
    float _lastT = -1f;
    bool _sorted = true;

    internal Sequence() => m_Ease = Ease.Linear;

    public override float LoopDuration => _content;

    public Sequence Append(Tween tween) => Add(tween, _content);

    public Sequence Join(Tween tween) => Add(tween, _lastStart);

    public Sequence Insert(float atTime, Tween tween) => Add(tween, MathF.Max(0f, atTime));

    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        // A Join after the interval starts where the gap starts, not where it ends: with 2 s of
        // content and a 1 s interval, Join starts at 2 and Append at 3.
        _lastStart = _content;
        _content += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Shifts everything already in the sequence later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit()) return this;
        float d = MathF.Max(0f, seconds);
        foreach (Entry e in _items) e.At += d;
        _content += d;
        _lastStart += d;
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(callback, _content);

    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(callback, MathF.Max(0f, atTime));

    Sequence AddCallback(Action callback, float at)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanEdit()) return this;
        _items.Add(new Entry { Callback = callback, At = at, Order = _items.Count });
        _sorted = false;
        _lastStart = at;
        _content = MathF.Max(_content, at);
        return this;
    }

    Sequence Add(Tween tween, float at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanEdit()) return this;
        if (tween.m_Killed || tween.m_Parent is not null || tween.m_Started || ReferenceEquals(tween, this))
        {
            Log.Warning("Only a fresh tween that has not started and is in no other sequence can be added to a sequence.");
            return this;
        }
        // Only the outermost ancestor can get this far, since a nested one has a parent and was
        // turned away above. Adding it would close a loop of parents.
        for (Sequence? s = m_Parent; s is not null; s = s.m_Parent)
            if (ReferenceEquals(s, tween)) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.m_Loops < 0)
        {
            Log.Warning("Endless loops inside a sequence run once.");
            tween.m_Loops = 1;
        }
        tween.m_Parent = this;
        tween.m_Playing = true;
        _items.Add(new Entry { Tween = tween, At = at, Order = _items.Count });
        _sorted = false;
        _lastStart = at;
        // A tween inserted early may end before the current content does, so the timeline only
        // ever grows.
        _content = MathF.Max(_content, at + tween.FullDuration);
        return this;
    }

    bool CanEdit()
    {
        if (m_Killed || m_Started)
        {
            Log.Warning("A sequence cannot change once it has started.");
            return false;
        }
        return true;
    }

    internal override void OnStartup()
    {
        if (_sorted) return;
        // List.Sort does not keep equal items in order, so Order makes entries at the same time
        // run as they were added.
        _items.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));
        _sorted = true;
    }

    internal override void Render(float progress, bool restartedLoop)
    {
        float t = EaseValue(progress) * _content;
        if (restartedLoop)
        {
            // A new loop first puts the started children back to their beginnings, last to first,
            // then forgets the last time so the callbacks fire again.
            RenderBackward(0f);
            _lastT = -1f;
        }
        if (t >= _lastT) RenderForward(t);
        else RenderBackward(t);
        _lastT = t;
    }

    void RenderForward(float t)
    {
        foreach (Entry e in _items)
        {
            // A callback or child run in this loop may kill the sequence, so this is checked
            // before each entry.
            if (m_Killed) return;
            if (e.At > t) break;
            if (e.Callback is not null)
            {
                // Fires once when the time passes it: moving from 0.9 to 1.1 runs a callback at
                // 1.0, and the next forward render does not. Moving backward runs no callbacks,
                // but lowers the last time so they can fire again.
                if (e.At > _lastT || (_lastT < 0f && e.At >= 0f)) SafeCall(e.Callback, "sequence callback");
                continue;
            }
            Tween child = e.Tween!;
            // Capped at the child's length, so a long frame that jumps past its end still brings
            // it to its final value.
            float local = MathF.Min(t - e.At, e.Length);
            if (child.m_Started && child.m_Completed && local >= e.Length) continue;
            // The started check matters at local time 0: a fresh child must still be visited there
            // to capture its start values.
            if (child.m_Started && child.m_Position == local) continue;
            child.GotoInternal(local);
        }
    }

    void RenderBackward(float t)
    {
        // Goes last to first so that the earliest child writes last. With moves 0 to 5 and 5 to
        // 10, going back to 0 sets 5 and then 0; the other order would leave 5.
        for (int i = _items.Count - 1; i >= 0 && !m_Killed; i--)
        {
            Entry e = _items[i];
            // A child that was never reached has captured no start values, so there is nothing to
            // take back.
            if (e.Tween is not { m_Started: true } child) continue;
            float local = Math.Clamp(t - e.At, 0f, e.Length);
            if (child.m_Position != local) child.GotoInternal(local);
        }
    }

    internal override void OnRewound() => _lastT = -1f;

    internal override void OnKilled()
    {
        foreach (Entry e in _items)
            if (e.Tween is { } child) child.KillQuietly();
    }
}
