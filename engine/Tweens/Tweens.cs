/*
 * Builds tweens, finds them by target or id, and advances them once a frame. A factory only has to
 * construct a tween: the Tween base constructor adds it to the TweenSystem of the current world,
 * whose Layout then moves it forward. Killed tweens, and tweens taken into a sequence, stay in the
 * system's list until the end of the next Update, so searches go through Snapshot, which filters
 * them out and returns a copy.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tweens;

/// <summary>Making and finding tweens. Component-specific tweens are extension methods (TweenMove, TweenColor, ...).</summary>
public static class Tweens
{
    /// <summary>Ease of the current world's new value tweens (sequences start linear).</summary>
    public static Ease DefaultEase { get => System.DefaultEase; set => System.DefaultEase = value; }

    /// <summary>
    /// Read once, as each tween is constructed; changing it leaves existing tweens as they are.
    /// </summary>
    public static bool DefaultAutoKill { get => System.DefaultAutoKill; set => System.DefaultAutoKill = value; }

    /// <summary>
    /// Looked up through World.Current on each use, so a search sees only the tweens made while the
    /// same world was current.
    /// </summary>
    internal static TweenSystem System => World.Current.GetOrAddSystem(() => new TweenSystem());

    /// <summary>
    /// The progress is not clamped here, so an overshooting ease passes the end: from 0 to 10 at
    /// eased progress 1.1 gives 11. The second lambda is what makes SetRelative possible.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b);

    /// <summary>Whole-number tween; in-between values round half to even.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => Mathx.RoundToInt(a + (b - a) * t), static (a, b) => a + b);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(getter, setter, end, duration, LerpColor, static (a, b) => a + b);

    internal static Color LerpColor(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>A tween driven by functions: <paramref name="startup"/> when it starts, <paramref name="apply"/> with the eased progress each frame.</summary>
    public static Tween Custom(float duration, Action? startup, Action<float> apply) => new CustomTween(duration, startup, apply);

    public static Sequence Sequence() => new();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, real time unless told otherwise.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // With zero duration the full length equals the delay, so the first update to reach the
        // delay starts and completes the tween together. Even a delay of 0 waits for an update
        // instead of calling back from here. A plain Kill drops the callback, while Kill with
        // complete runs it early.
        return new CustomTween(0f, null, null).SetDelay(delay).SetUpdate(ignoreTimeScale).OnComplete(callback);
    }

    /// <summary>Kills every running tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        ForEachMatching(targetOrId, t => t.Kill(complete));

    /// <summary>
    /// The result counts matches, including endless loops, which Complete leaves running.
    /// </summary>
    public static int Complete(object targetOrId) => ForEachMatching(targetOrId, t => t.Complete());
    public static int Pause(object targetOrId) => ForEachMatching(targetOrId, t => t.Pause());
    public static int Play(object targetOrId) => ForEachMatching(targetOrId, t => t.Play());

    /// <summary>
    /// A tween still waiting out its delay counts; a paused or completed one does not.
    /// </summary>
    public static bool IsTweening(object targetOrId)
    {
        foreach (Tween t in System.Snapshot())
            if (Matches(t, targetOrId) && t.IsPlaying()) return true;
        return false;
    }

    public static int KillAll(bool complete = false)
    {
        // Tweens created by callbacks during the loop are not in this copy and survive.
        Tween[] all = System.Snapshot();
        foreach (Tween t in all) t.Kill(complete);
        return all.Length;
    }

    /// <summary>Tweens alive and not inside a sequence.</summary>
    public static int ActiveCount => System.Snapshot().Length;

    static int ForEachMatching(object targetOrId, Action<Tween> action)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        int n = 0;
        // The action may run callbacks that create tweens; walking the live list would then throw.
        foreach (Tween t in System.Snapshot())
        {
            if (!Matches(t, targetOrId)) continue;
            action(t);
            n++;
        }
        return n;
    }

    static bool Matches(Tween t, object key) => Same(t.Target, key) || Same(t.Id, key);

    /// <summary>
    /// Engine objects match by reference only. Other keys also match by Equals, so an id of 5 is
    /// found by a separately boxed 5, but not by 5L. A null target or id matches nothing.
    /// </summary>
    static bool Same(object? a, object b) =>
        a is not null && (ReferenceEquals(a, b) || (a is not EngineObject && b is not EngineObject && a.Equals(b)));
}

/// <summary>Advances the tweens each frame after LateUpdate and before the UI lays out.</summary>
internal sealed class TweenSystem : IEngineSystem
{
    readonly List<Tween> _tweens = new();

    internal Ease DefaultEase = Ease.OutQuad;
    internal bool DefaultAutoKill = true;

    public int Order => 500;

    /// <summary>
    /// Runs before the derived constructor's body, so the tween may only be stored here, not used.
    /// </summary>
    public void Add(Tween tween) => _tweens.Add(tween);

    public Tween[] Snapshot()
    {
        var list = new List<Tween>(_tweens.Count);
        foreach (Tween t in _tweens)
            if (!t.m_Killed && t.m_Parent is null) list.Add(t);
        return list.ToArray();
    }

    public void Layout() => Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    internal void Update(float scaledDelta, float unscaledDelta)
    {
        // Indexing with a fresh Count tolerates callbacks that add tweens; those are reached later
        // in this same pass.
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            if (t.m_Killed || t.m_Parent is not null) continue;
            // Checked before advancing so that no getter or setter touches a destroyed object.
            // OnKill runs, OnComplete does not.
            if (t.LinkGone || t.TargetGone) { t.Kill(); continue; }
            t.Advance(t.m_Unscaled ? unscaledDelta : scaledDelta);
            // Tested after the callbacks, so a tween restarted from its own OnComplete is no
            // longer completed and lives on.
            if (t.m_Completed && t.m_AutoKill && !t.m_Killed) t.Kill();
        }
        // Removal waits until the loop is over, because removing inside it would shift the
        // indices.
        _tweens.RemoveAll(static t => t.m_Killed || t.m_Parent is not null);
    }

    public void Shutdown()
    {
        // Skips the OnKill callbacks, yet marks each tween killed so that references still held
        // elsewhere can no longer control it.
        foreach (Tween t in _tweens) t.KillQuietly();
        _tweens.Clear();
    }
}
