using System.Collections.Concurrent;

namespace Bastionfray.Server.Core;

/// <summary>
/// Sessions this process has just read, kept for at most <see cref="Lifetime"/> so a busy player's
/// calls skip the session row. A session ended in this process is forgotten at once; one ended by
/// another process or by the admin command stops working here within <see cref="Lifetime"/>.
/// </summary>
internal sealed class SessionCache(TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(1);
    public const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private long _generation;

    /// <summary>Taken before reading a session, handed back to <see cref="Keep"/>: a read that
    /// overlapped a <see cref="ForgetUser"/> is not kept.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    public SessionRecord? Find(string sessionId)
    {
        if (!_entries.TryGetValue(sessionId, out var entry))
            return null;
        var age = clock.GetUtcNow() - entry.ReadAt;
        if (age >= TimeSpan.Zero && age < Lifetime)
            return entry.Session;
        _entries.TryRemove(new KeyValuePair<string, Entry>(sessionId, entry));
        return null;
    }

    public void Keep(SessionRecord session, long generation)
    {
        if (session.Revoked)
            return;
        if (_entries.Count >= MaxEntries)
            _entries.Clear();
        _entries[session.Id] = new Entry(session, clock.GetUtcNow());
        if (Generation != generation)
            _entries.TryRemove(session.Id, out _);
    }

    public void ForgetUser(string userId)
    {
        Interlocked.Increment(ref _generation);
        foreach (var (id, entry) in _entries)
        {
            if (entry.Session.UserId == userId)
                _entries.TryRemove(id, out _);
        }
    }

    private sealed record Entry(SessionRecord Session, DateTimeOffset ReadAt);
}
