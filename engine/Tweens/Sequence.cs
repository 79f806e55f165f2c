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
        public int Order;
        public float Length => Tween?.FullDuration ?? 0f;
    }

    readonly List<Entry> m_Items = new();
    float m_Content;
    float m_LastStart;
    float m_LastT = -1f;
    bool m_Sorted = true;

    internal Sequence() => m_Ease = Ease.Linear;

    public override float LoopDuration => m_Content;

    public Sequence Append(Tween tween) => Add(tween, m_Content);

    public Sequence Join(Tween tween) => Add(tween, m_LastStart);

    public Sequence Insert(float atTime, Tween tween) => Add(tween, MathF.Max(0f, atTime));

    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        m_LastStart = m_Content;
        m_Content += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Shifts everything already in the sequence later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit()) return this;
        float d = MathF.Max(0f, seconds);
        foreach (Entry e in m_Items) e.At += d;
        m_Content += d;
        m_LastStart += d;
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(callback, m_Content);

    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(callback, MathF.Max(0f, atTime));

    Sequence AddCallback(Action callback, float at)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanEdit()) return this;
        m_Items.Add(new Entry { Callback = callback, At = at, Order = m_Items.Count });
        m_Sorted = false;
        m_LastStart = at;
        m_Content = MathF.Max(m_Content, at);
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
        for (Sequence? s = m_Parent; s is not null; s = s.m_Parent)
            if (ReferenceEquals(s, tween)) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.m_Loops < 0)
        {
            Log.Warning("Endless loops inside a sequence run once.");
            tween.m_Loops = 1;
        }
        tween.m_Parent = this;
        tween.m_Playing = true;
        m_Items.Add(new Entry { Tween = tween, At = at, Order = m_Items.Count });
        m_Sorted = false;
        m_LastStart = at;
        m_Content = MathF.Max(m_Content, at + tween.FullDuration);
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
        if (m_Sorted) return;
        m_Items.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));
        m_Sorted = true;
    }

    internal override void Render(float progress, bool restartedLoop)
    {
        float t = EaseValue(progress) * m_Content;
        if (restartedLoop)
        {
            RenderBackward(0f);
            m_LastT = -1f;
        }
        if (t >= m_LastT) RenderForward(t);
        else RenderBackward(t);
        m_LastT = t;
    }

    void RenderForward(float t)
    {
        foreach (Entry e in m_Items)
        {
            if (m_Killed) return;
            if (e.At > t) break;
            if (e.Callback is not null)
            {
                if (e.At > m_LastT || (m_LastT < 0f && e.At >= 0f)) SafeCall(e.Callback, "sequence callback");
                continue;
            }
            Tween child = e.Tween!;
            float local = MathF.Min(t - e.At, e.Length);
            if (child.m_Started && child.m_Completed && local >= e.Length) continue;
            if (child.m_Started && child.m_Position == local) continue;
            child.GotoInternal(local);
        }
    }

    void RenderBackward(float t)
    {
        for (int i = m_Items.Count - 1; i >= 0 && !m_Killed; i--)
        {
            Entry e = m_Items[i];
            if (e.Tween is not { m_Started: true } child) continue;
            float local = Math.Clamp(t - e.At, 0f, e.Length);
            if (child.m_Position != local) child.GotoInternal(local);
        }
    }

    internal override void OnRewound() => m_LastT = -1f;

    internal override void OnKilled()
    {
        foreach (Entry e in m_Items)
            if (e.Tween is { } child) child.KillQuietly();
    }
}
