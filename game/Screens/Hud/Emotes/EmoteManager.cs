/*
 * Runs emotes under one lock shared by both teams. SpawnEmote refuses while the lock is held or no
 * template fits; otherwise it shows the emote on the HUD or at a free castle point, depending on
 * UIEmote, takes the lock and starts a routine. That routine removes the emote after ShowSeconds
 * and then waits for lockEndTime before it clears IsInEmote. The turn manager's turn start event
 * calls ResetCooldown, which can bring lockEndTime forward while the routine is waiting.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Ai.Emotes;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Hud.Emotes;

/// <summary>The world and the HUD template of one emote.</summary>
public struct EmoteSet
{
    public EmoteType emoteType;
    public SceneObject? Prefab;
    public SceneObject? UIPrefab;
}

/// <summary>
/// Shows the emotes of both sides, one at a time: an emote takes a lock of four seconds, shows for
/// two and is then removed. A turn start shortens the lock to two seconds after it began.
/// </summary>
public sealed class EmoteManager : Singleton<EmoteManager>, IMatchEmotes
{
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<InGameUI> _inGameUI = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;

    public sealed class EmoteSpawn
    {
        public Transform? spawnPos;
        public SceneObject? SpawnedObject;
    }

    public const float LockSeconds = 4f;
    public const float ShowSeconds = 2f;

    public EmoteSet[] emoteSets = [];
    /// <summary>
    /// World emotes now standing, one entry per occupied spawn point; the entry is removed together
    /// with its object.
    /// </summary>
    [NoClone] public List<EmoteSpawn> emoteSpawns = new();
    public bool UIEmote = true;

    [NoClone] public bool IsInEmote;
    [NoClone] public int lockTeam;
    [NoClone] public EmoteType lockEmote;
    [NoClone] public float lockTime;
    [NoClone] public float lockEndTime;
    /// <summary>
    /// Number of the current lock, raised by each TakeLock, so that a waiting routine can tell its
    /// own lock from a later one.
    /// </summary>
    [NoClone] public int lockId;
    [NoClone] readonly int[] _sentByTeam = new int[2];
    [NoClone] TurnManager? _boundTurns;
    [NoClone] InGameUI? _hud;
    [NoClone] CastleSpawnManager? _spawner;
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    [NoClone] Action<int, float>? _onTurnStarted;

    public event Action<EmoteType, int>? OnEmoteShown;

    static float Now => Time.GameTime;

    public float LockRemaining01 => IsInEmote ? Math.Clamp((lockEndTime - Now) * 0.25f, 0f, 1f) : 0f;

    public int GetSentCount(int team) => team >= 0 && team < _sentByTeam.Length ? _sentByTeam[team] : 0;

    public void ResetTally() => Array.Clear(_sentByTeam);

    bool IMatchEmotes.IsInEmote => IsInEmote;

    protected override void OnAwake() => World.Services.Set<IMatchEmotes>(this);

    protected override void OnDestroy()
    {
        World.Services.Remove<IMatchEmotes>(this);
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        _hud = _inGameUI.Value;
        _spawner = _castleSpawnManager.Value;
        BindTurns();
    }

    protected override void OnDisable()
    {
        if (_boundTurns is not null) _boundTurns.OnTurnStarted -= _onTurnStarted;
        _boundTurns = null;
    }

    protected override void Update()
    {
        // Retries while no turn manager was found, and binds to a new one after the old one has
        // been destroyed.
        if (_boundTurns is null || !_boundTurns.IsAlive) BindTurns();
    }

    void BindTurns()
    {
        // The reference check keeps the handler from being added twice to the same turn manager.
        if (_turnManager.Value is not { } turns || ReferenceEquals(turns, _boundTurns)) return;
        _onTurnStarted ??= (_, _) => ResetCooldown();
        turns.OnTurnStarted += _onTurnStarted;
        _boundTurns = turns;
    }

    public bool SpawnEmote(EmoteType emote, int senderTeam)
    {
        // A negative sender stands for the side that is not on turn: team 1 while team 0 plays,
        // and team 0 in other cases, including when no turn manager is bound.
        if (senderTeam < 0) senderTeam = _boundTurns is { CurrentTeamIndex: 0 } ? 1 : 0;
        if (UIEmote)
        {
            // Both refusals come before the lock, the tally and the event, so a rejected emote
            // leaves no trace in them.
            if (GetUIEmotePrefab(emote) is not { } template || IsInEmote) return false;
            TakeLock(emote, senderTeam);
            _hud?.SpawnUIEmote(senderTeam, template);
            StartRoutine(emoteUISequence(lockId));
        }
        else
        {
            List<Transform> candidates = _spawner?.GetCastleEmoteSpawns(senderTeam) ?? new List<Transform>();
            // Drops points that still carry an emote, so two never stand on the same spot.
            candidates.RemoveAll(point => emoteSpawns.Exists(s => ReferenceEquals(s.spawnPos, point)));
            SceneObject? template = GetEmotePrefab(emote);
            if (candidates.Count == 0 || template is null || IsInEmote) return false;
            Transform point = candidates[EngineRandom.Range(0, candidates.Count)];
            SceneObject spawned = SceneObject.Instantiate(template, point);
            spawned.Transform.Position = point.Position;
            spawned.Transform.Rotation = point.Rotation;
            spawned.SetActive(true);
            emoteSpawns.Add(new EmoteSpawn { spawnPos = point, SpawnedObject = spawned });
            TakeLock(emote, senderTeam);
            StartRoutine(emoteWorldSequence(spawned, lockId));
        }
        OnEmoteShown?.Invoke(emote, senderTeam);
        return true;
    }

    /// <summary>At a turn start a lock ends at the latest two seconds after it began.</summary>
    public void ResetCooldown()
    {
        if (!IsInEmote) return;
        // A lock taken at 10 would end at 14. A turn start at 11 moves the end to 12, giving the
        // emote its full two seconds; a turn start at 13 ends it at 13. The outer minimum means
        // the end is never pushed later.
        lockEndTime = MathF.Min(lockEndTime, MathF.Max(Now, lockTime + ShowSeconds));
    }

    void TakeLock(EmoteType emote, int team)
    {
        lockTeam = team;
        lockEmote = emote;
        IsInEmote = true;
        lockId++;
        lockTime = Now;
        lockEndTime = Now + LockSeconds;
        // Only teams 0 and 1 have a tally entry; another team index still takes the lock but is
        // not counted.
        if (team is >= 0 and < 2) _sentByTeam[team]++;
    }

    SceneObject? GetEmotePrefab(EmoteType emote)
    {
        // The first set with this type wins, so a later duplicate in emoteSets has no effect.
        foreach (EmoteSet set in emoteSets)
            if (set.emoteType == emote) return set.Prefab;
        return null;
    }

    SceneObject? GetUIEmotePrefab(EmoteType emote)
    {
        foreach (EmoteSet set in emoteSets)
            if (set.emoteType == emote) return set.UIPrefab;
        return null;
    }

    IEnumerator emoteWorldSequence(SceneObject spawned, int id)
    {
        yield return new WaitForSeconds(ShowSeconds);
        // Looked up by object rather than by a remembered index, since other removals can shift
        // the list.
        int index = emoteSpawns.FindIndex(s => ReferenceEquals(s.SpawnedObject, spawned));
        if (index >= 0) emoteSpawns.RemoveAt(index);
        Destroy(spawned);
        yield return WaitForLockEnd(id);
    }

    IEnumerator emoteUISequence(int id)
    {
        yield return new WaitForSeconds(ShowSeconds);
        _hud?.DisableUIEmote();
        yield return WaitForLockEnd(id);
    }

    IEnumerator WaitForLockEnd(int id)
    {
        // Checks every frame instead of waiting a fixed time, because ResetCooldown may shorten
        // lockEndTime. A changed lockId ends the wait without releasing the newer lock.
        while (true)
        {
            if (lockId != id) yield break;
            if (Now >= lockEndTime) break;
            yield return null;
        }
        if (lockId == id) IsInEmote = false;
    }
}
