/*
 * Runs the computer opponent's emotes around the turn loop. OnEnable listens for the match start,
 * which resets the per-match state, and binds the turn manager; when the local player gains
 * control StartBehavior launches the idle loop and the event listeners, and a finished turn or the
 * next grant of control stops them. Idle ticks, reactions, replies and the good game fallback are
 * separate routines that all spawn through Send, which records what went out. They share the
 * cooldown time and the hello and good game flags; those flags outlive a turn, while the routines
 * do not.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Emotes;

/// <summary>
/// Makes the computer opponent emote like a person during the player's turns: idle emotes at random
/// intervals, quick reactions to impacts and losses, replies to the player's hello and good game, and
/// a good game of its own when it is clearly losing or the match nears its turn limit.
/// </summary>
public sealed partial class AIEmoteBehavior : Behaviour
{
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;
    [Needs] readonly ServiceRef<IMatchProgress> _matchProgress = default;
    [Needs] readonly ServiceRef<ModeManager> _modeManager = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    /// <summary>
    /// Selects the bookkeeping in Send: a reply sets the cooldown, while idle and fallback emotes
    /// raise the idle count.
    /// </summary>
    public enum EmoteSource { Idle = 0, Reaction = 1, GoodGameFallback = 2, Reply = 3 }

    public const int AI_TEAM = 1;

    /// <summary>
    /// Scales idle, reaction and reply rates together. At zero or below StartBehavior does nothing
    /// and no replies are noted.
    /// </summary>
    public float frequencyScale = 1f;
    public float minDelay = 5f, maxDelay = 10f;
    public EmoteType[] availableEmotes = [EmoteType.Happy, EmoteType.Shocked];
    public float idleEmoteChance = 0.6f;
    public float helloFirstIdleChance = 0.1f;
    public float helloIdleTickChance = 0.005f;
    public float goodGameChance = 0.75f;
    public float goodGameCastleHealth01 = 0.2f;
    public int goodGameMinStartHeroes = 2;
    public float goodGameLastTurnsChance = 0.15f;
    public int lastTurnsCount = 3;
    public float goodGameFallbackDelay = 4f;
    public float goodGameCheckDelay = 1.5f;
    public float replyChance = 0.3f;
    public float minReplyDelay = 1.5f, maxReplyDelay = 4f;
    public float replyMaxWaitSeconds = 3f;
    public float reactionCooldownSeconds = 4f;
    public float minReactionDelay, maxReactionDelay = 4f;
    public float shotImpactChance = 0.3f;
    public float castleDestroyedChance = 0.8f;
    public float heroesDestroyedChance = 0.6f;
    public float heroKilledChance = 0.5f;
    public EmoteType[] shotImpactEmotes = [EmoteType.Shocked, EmoteType.Swag];
    public EmoteType[] castleDestroyedEmotes = [EmoteType.Happy, EmoteType.Shocked];
    public EmoteType[] heroesDestroyedEmotes = [EmoteType.Happy];
    public EmoteType[] heroKilledEmotes = [EmoteType.Shocked, EmoteType.Happy, EmoteType.Swag];

    /// <summary>The generator of every draw (the engine's shared one unless a test sets its own).</summary>
    [field: NoClone] public EngineRandom Random { get; set; } = EngineRandom.Shared;

    /// <summary>
    /// Doubles as the running flag: IsRunning is true exactly while this is set.
    /// </summary>
    [NoClone] Routine? _routine;
    /// <summary>
    /// Game time before which idle ticks and new reactions stay quiet. The good game fallback does
    /// not look at it.
    /// </summary>
    [NoClone] float _nextAllowedReactionTime;
    [NoClone] bool _listenersRegistered;
    /// <summary>
    /// Holds reply and good game fallback routines as well as reactions. Entries stay after they
    /// finish and are cleared by StopBehavior.
    /// </summary>
    [NoClone] readonly List<Routine> _pendingReactionCoroutines = new();
    [NoClone] Routine? _goodGameCheckRoutine;
    [NoClone] EmoteType? _pendingReply;
    [NoClone] int _pendingReplyTurn = -1;
    /// <summary>
    /// The rolled flags limit their chance to one roll per match. Wanted turns the next idle or
    /// reaction emote into a good game, until sent is set.
    /// </summary>
    [NoClone] bool _helloOnFirstIdle, _helloSent, _goodGameRolled, _lastTurnsRolled, _goodGameWanted, _goodGameSent;
    /// <summary>
    /// -1 means not counted yet in this match.
    /// </summary>
    [NoClone] int _startHeroCount = -1;
    [NoClone] int _idleSent;
    [Needs(Optional = true), NoClone] IMatchEmotes? _emotes = null;
    /// <summary>
    /// The manager the handler was added to, kept apart from _emotes so that the handler is removed
    /// from that same object.
    /// </summary>
    [NoClone] IMatchEmotes? _subscribedManager;
    [NoClone] Action<EmoteType, int>? _onEmoteShown;
    [NoClone] Action? _onShotImpact, _onMatchStart;
    [NoClone] Action<int>? _onCastleDestroyed, _onHerosDestroyed, _onHeroKilled;
    [NoClone] TurnManager? _boundTurns;
    [NoClone] Action<int, int>? _onControlGranted;
    [NoClone] Action<int, int, TurnManager.Phase>? _onTurnChanged;

    public bool IsRunning => _routine is not null;
    public float EffectiveFrequency => frequencyScale * _frequencyMul;
    public bool GoodGameWanted => _goodGameWanted;
    public bool HasPendingReply => _pendingReply is not null;

    static float Now => Time.GameTime;
    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    /// <summary>
    /// Hides a bound turn manager that is no longer alive, so callers need just a null check.
    /// </summary>
    TurnManager? Turns => _boundTurns is { IsAlive: true } turns ? turns : null;
    CastleSpawnManager? Spawner => _castleSpawnManager.Value;

    // ---- following the turn loop ---------------------------------------------------------------

    protected override void OnEnable()
    {
        _onMatchStart ??= ResetMatchState;
        OWKEventManager.StartListening(EventName.GameLoopStart, _onMatchStart);
        BindTurns();
    }

    protected override void OnDisable()
    {
        StopBehavior();
        if (_onMatchStart is not null) OWKEventManager.StopListening(EventName.GameLoopStart, _onMatchStart);
        UnsubscribeEmoteShown();
        // Uses the raw field instead of Turns, so the handlers also come off a manager that is no
        // longer alive.
        if (_boundTurns is { } turns)
        {
            turns.OnControlGranted -= _onControlGranted;
            turns.OnTurnChanged -= _onTurnChanged;
        }
        _boundTurns = null;
    }

    protected override void Update()
    {
        // Retries per frame, which covers a turn manager that appears after this component was
        // enabled or replaces one that has died.
        if (_boundTurns is null || !_boundTurns.IsAlive) BindTurns();
    }

    void BindTurns()
    {
        // The reference check prevents a second subscription to the same manager, which would run
        // the handlers twice per event.
        if (_turnManager.Value is not { } turns || ReferenceEquals(turns, _boundTurns)) return;
        _onControlGranted ??= OnControlGranted;
        _onTurnChanged ??= OnTurnChanged;
        turns.OnControlGranted += _onControlGranted;
        turns.OnTurnChanged += _onTurnChanged;
        _boundTurns = turns;
    }

    void OnControlGranted(int team, int hero)
    {
        // Comes before the checks, so control passing to the other team also ends whatever is
        // still running.
        StopBehavior();
        if (Turns is not { } turns || team != turns.localTeamIndex || turns.GetControllerType(team) != TurnManager.TeamControllerType.LocalHuman) return;
        // A missing tutorial service counts as no tutorial.
        bool tutorial = _matchTutorial.Value is { CurrentActiveTutorialIdx: >= 0 };
        // Without a progress service the level counts as 1, which keeps emotes off. Level 2 is
        // still quiet; level 3 is the first with emotes.
        int arena = _matchProgress.Value?.PlayerLevel ?? 1;
        if (!tutorial && arena > 2) StartBehavior();
    }

    void OnTurnChanged(int team, int hero, TurnManager.Phase phase)
    {
        if (phase != TurnManager.Phase.Finished) return;
        StopBehavior();
        LogMatchSummary();
    }

    // ---- match state ---------------------------------------------------------------------------

    static void ReportProblem(string step, Exception e)
    {
        Log.Error("[EmoteBehavior] " + step + " failed - the AI emote feature is degraded for this match (it keeps running with base settings). Exception below.");
        Log.Exception(e, "EmoteBehavior");
    }

    public void ResetMatchState()
    {
        try
        {
            StopBehavior();
            // Must precede the hello roll below, which uses the hello multiplier set here.
            ApplyPersonality();
            _helloOnFirstIdle = Random.NextValue() < Clamp01(helloFirstIdleChance * _helloMul);
            _helloSent = _goodGameRolled = _lastTurnsRolled = _goodGameWanted = _goodGameSent = false;
            _startHeroCount = -1;
            _idleSent = 0;
            _pendingReply = null;
            _pendingReplyTurn = -1;
            // Removing the old handler first keeps one subscription per match; otherwise repeated
            // resets would stack handlers.
            UnsubscribeEmoteShown();
            if (_emotes is { } manager)
            {
                _onEmoteShown ??= OnEmoteShown;
                manager.OnEmoteShown += _onEmoteShown;
                _subscribedManager = manager;
                manager.ResetTally();
            }
        }
        catch (Exception e)
        {
            ReportProblem("ResetMatchState", e);
            // The failure may have come halfway through, so the multipliers go back to 1 and the
            // match continues with base numbers.
            ResetPersonality();
            _personalityPick = "fallback after error";
            _helloOnFirstIdle = _helloSent = _goodGameRolled = _lastTurnsRolled = _goodGameWanted = _goodGameSent = false;
            _pendingReply = null;
            _pendingReplyTurn = -1;
            _startHeroCount = -1;
        }
    }

    void UnsubscribeEmoteShown()
    {
        if (_subscribedManager is not null && _onEmoteShown is not null) _subscribedManager.OnEmoteShown -= _onEmoteShown;
        _subscribedManager = null;
    }

    public void StartBehavior()
    {
        try
        {
            // Clears routines and listeners of an earlier start, so that two idle loops cannot run
            // side by side.
            StopBehavior();
            if (_silentMatch || EffectiveFrequency <= 0f) return;
            // Counted at the first start that gets this far and kept for the match, so that later
            // losses can be measured against it.
            if (_startHeroCount < 0) _startHeroCount = CountLivingHeroes();
            _nextAllowedReactionTime = 0f;
            RegisterListeners();
            // Has to be set before the good game check is scheduled below, because that method
            // refuses to work while IsRunning is false.
            _routine = StartRoutine(IdleRoutine());
            // Comes before the test below, so that a good game won by this roll gets its fallback
            // in the same turn.
            RollLastTurnsGoodGame();
            StartPendingReply();
            // A good game decided in an earlier turn may have lost its fallback routine when that
            // turn ended, so it is started again here.
            if (_goodGameWanted && !_goodGameSent) StartFallback();
            else ScheduleGoodGameCheck();
        }
        catch (Exception e)
        {
            ReportProblem("StartBehavior", e);
        }
    }

    /// <summary>
    /// An error or a missing list gives 0, which is below the default minimum of two starting
    /// heroes and so turns off the last-hero rule in IsClearlyLosing.
    /// </summary>
    int CountLivingHeroes()
    {
        try { return Spawner?.GetHeroList(AI_TEAM)?.Count(h => h is { m_isAlive: true }) ?? 0; }
        catch (Exception e)
        {
            ReportProblem("counting the AI's heroes", e);
            return 0;
        }
    }

    /// <summary>
    /// Ends the routines and listeners but leaves the match flags and a pending reply alone, so
    /// they carry over to the next start. Calling it again when nothing runs has no effect.
    /// </summary>
    public void StopBehavior()
    {
        UnregisterListeners();
        foreach (Routine routine in _pendingReactionCoroutines) StopRoutine(routine);
        _pendingReactionCoroutines.Clear();
        if (_goodGameCheckRoutine is not null) StopRoutine(_goodGameCheckRoutine);
        _goodGameCheckRoutine = null;
        if (_routine is not null) StopRoutine(_routine);
        _routine = null;
    }

    /// <summary>An end-of-match hook; nothing to do.</summary>
    public void LogMatchSummary() { }

    void RegisterListeners()
    {
        if (_listenersRegistered) return;
        _onShotImpact ??= OnShotImpact;
        // The event's id is ignored, so the loss of either side's castle can cause a reaction; the
        // heroes event below works the same way. Keeping the delegate in a field allows the same
        // instance to be removed later.
        _onCastleDestroyed ??= _ => TryReaction(castleDestroyedChance, castleDestroyedEmotes);
        _onHerosDestroyed ??= _ => TryReaction(heroesDestroyedChance, heroesDestroyedEmotes);
        _onHeroKilled ??= OnHeroKilled;
        OWKEventManager.StartListening(EventName.ShotImpact, _onShotImpact);
        OWKEventManager.StartIDListening(EventName.CastleDestroyed, _onCastleDestroyed);
        OWKEventManager.StartIDListening(EventName.HerosDestroyed, _onHerosDestroyed);
        OWKEventManager.StartIDListening(EventName.HeroKilled, _onHeroKilled);
        _listenersRegistered = true;
    }

    void UnregisterListeners()
    {
        if (!_listenersRegistered) return;
        OWKEventManager.StopListening(EventName.ShotImpact, _onShotImpact!);
        OWKEventManager.StopIDListening(EventName.CastleDestroyed, _onCastleDestroyed!);
        OWKEventManager.StopIDListening(EventName.HerosDestroyed, _onHerosDestroyed!);
        OWKEventManager.StopIDListening(EventName.HeroKilled, _onHeroKilled!);
        _listenersRegistered = false;
    }

    // ---- idle ----------------------------------------------------------------------------------

    /// <summary>Seconds between two idle ticks for a uniform draw <paramref name="u"/> in [0, 1].</summary>
    public float IdleInterval(float u) => (minDelay + (maxDelay - minDelay) * u) / MathF.Max(EffectiveFrequency, 0.05f);

    IEnumerator IdleRoutine()
    {
        while (true)
        {
            // With the default delays a draw of 0.5 waits 7.5 s at frequency 1 and 3.75 s at
            // frequency 2. The floor of 0.05 in IdleInterval limits the wait to 200 s.
            yield return new WaitForSeconds(IdleInterval(Random.NextValue()));
            // A skipped tick is not made up for; the loop simply waits a whole new interval.
            if (_emotes is null || availableEmotes.Length == 0 || Now < _nextAllowedReactionTime || Random.NextValue() > idleEmoteChance) continue;
            EmoteType planned = availableEmotes[Random.NextRange(0, availableEmotes.Length)];
            // The result is ignored: if the emote is refused, the next tick gets its own chance.
            Send(ChooseEmote(planned, true), EmoteSource.Idle);
        }
    }

    EmoteType ChooseEmote(EmoteType planned, bool isIdle)
    {
        // An outstanding good game outranks hello and the planned emote.
        if (_goodGameWanted && !_goodGameSent) return EmoteType.GoodGame;
        // The first idle emote follows the roll made at match start; later ones use the small
        // per-tick chance. Once a hello has gone out, by this path or as a reply, neither applies.
        if (isIdle && !_helloSent && ((_idleSent == 0 && _helloOnFirstIdle) || (_idleSent > 0 && Random.NextValue() < Clamp01(helloIdleTickChance * _helloMul))))
            return EmoteType.Hello;
        return planned;
    }

    bool Send(EmoteType emote, EmoteSource source)
    {
        // A refused emote returns before any flag or cooldown changes, which lets the reply and
        // fallback loops try again.
        if (_emotes is not { } manager || !manager.SpawnEmote(emote, AI_TEAM)) return false;
        // Replaces the long quiet period set by StartPendingReply with the normal cooldown,
        // counted from the moment the reply appears.
        if (source == EmoteSource.Reply) _nextAllowedReactionTime = Now + reactionCooldownSeconds;
        else if (source is EmoteSource.Idle or EmoteSource.GoodGameFallback) _idleSent++;
        if (emote == EmoteType.GoodGame) _goodGameSent = true;
        if (emote == EmoteType.Hello) _helloSent = true;
        return true;
    }

    // ---- reactions -----------------------------------------------------------------------------

    void OnShotImpact()
    {
        TryReaction(shotImpactChance, shotImpactEmotes);
        // Runs whether or not a reaction was chosen, since the hit may have brought the castle
        // below the losing threshold.
        ScheduleGoodGameCheck();
    }

    void OnHeroKilled(int team)
    {
        TryReaction(heroKilledChance, heroKilledEmotes);
        // Either team's loss may draw a reaction, but just the AI's own can make it the losing
        // side.
        if (team == AI_TEAM) ScheduleGoodGameCheck();
    }

    void TryReaction(float chance, EmoteType[] emotes)
    {
        // The frequency scales the chance up to a ceiling of 1: an effective frequency of 1.5 with
        // a chance of 0.3 gives 0.45.
        if (!IsRunning || _emotes is null || emotes.Length == 0 || Now < _nextAllowedReactionTime || Random.NextValue() > Clamp01(EffectiveFrequency * chance)) return;
        EmoteType picked = emotes[Random.NextRange(0, emotes.Length)];
        // The cooldown starts when the reaction is chosen, before its delay, so a burst of events
        // yields one reaction instead of a queue.
        _nextAllowedReactionTime = Now + reactionCooldownSeconds;
        Keep(DelayedReaction(picked));
    }

    void Keep(IEnumerator routine) => _pendingReactionCoroutines.Add(StartRoutine(routine));

    IEnumerator DelayedReaction(EmoteType picked)
    {
        yield return new WaitForSeconds(Random.NextRange(minReactionDelay, maxReactionDelay));
        // The state is read again after the delay, so a good game that became wanted in the
        // meantime replaces the picked emote.
        if (IsRunning && _emotes is not null) Send(_goodGameWanted && !_goodGameSent ? EmoteType.GoodGame : picked, EmoteSource.Reaction);
    }

    // ---- replies -------------------------------------------------------------------------------

    bool AlreadySent(EmoteType emote) => emote == EmoteType.Hello ? _helloSent : emote == EmoteType.GoodGame && _goodGameSent;

    void OnEmoteShown(EmoteType emote, int sender)
    {
        if (sender == AI_TEAM || emote is not (EmoteType.Hello or EmoteType.GoodGame)) return;
        // One reply can be pending at a time; a second greeting does not replace the first.
        if (AlreadySent(emote) || _silentMatch || frequencyScale <= 0f || _replyMul <= 0f || _pendingReply is not null || Turns is not { } turns) return;
        if (Random.NextValue() <= Clamp01(replyChance * _replyMul * frequencyScale))
        {
            _pendingReply = emote;
            // The turn number decides later whether the reply is still timely.
            _pendingReplyTurn = turns.CurrentTurnNumber;
        }
    }

    void StartPendingReply()
    {
        if (_pendingReply is not { } emote) return;
        int turn = _pendingReplyTurn;
        // Cleared before the turn check, so an outdated reply is dropped and does not block a new
        // one.
        _pendingReply = null;
        _pendingReplyTurn = -1;
        // A hello noted in turn 6 is answered when the behaviour starts in turn 7, and dropped at
        // any other number.
        if (Turns is not { } turns || turns.CurrentTurnNumber != turn + 1) return;
        // Keeps idle ticks and reactions quiet for the longest time the reply may need: 4 + 3 + 4
        // = 11 s with the defaults.
        _nextAllowedReactionTime = Now + maxReplyDelay + replyMaxWaitSeconds + reactionCooldownSeconds;
        Keep(ReplyRoutine(emote));
    }

    IEnumerator ReplyRoutine(EmoteType emote)
    {
        yield return new WaitForSeconds(Random.NextRange(minReplyDelay, maxReplyDelay));
        float waited = 0f;
        // Lets an emote that is still showing finish, for at most 3 s by default, which is twelve
        // steps of 0.25 s.
        while (_emotes is { IsInEmote: true } && waited < replyMaxWaitSeconds)
        {
            yield return new WaitForSeconds(0.25f);
            waited += 0.25f;
        }
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Leaves with break, not yield break, so that the quiet period is still lifted below.
            if (!IsRunning || _modeManager.Value is not { } mode || mode.GameOver || AlreadySent(emote)) break;
            if (Send(emote, EmoteSource.Reply)) yield break;
            if (attempt < 2) yield return new WaitForSeconds(1f);
        }
        // Reached when no reply was sent: ends the quiet period now, while Min leaves a time that
        // has already passed untouched. A successful reply skips this because Send has set its own
        // cooldown.
        _nextAllowedReactionTime = MathF.Min(_nextAllowedReactionTime, Now);
    }

    // ---- good game -----------------------------------------------------------------------------

    void RollLastTurnsGoodGame()
    {
        // int.MaxValue is treated as a match without a turn limit. The comparison is strict, so
        // with the default of 3 the roll happens at two remaining turns or fewer.
        if (_lastTurnsRolled || _goodGameWanted || _goodGameSent || Turns is not { } turns || turns.RemainingTurns == int.MaxValue || turns.RemainingTurns >= lastTurnsCount) return;
        _lastTurnsRolled = true;
        if (Random.NextValue() <= Clamp01(goodGameLastTurnsChance * _goodGameMul)) _goodGameWanted = true;
    }

    void ScheduleGoodGameCheck()
    {
        // While a check is waiting, further impacts add no second one.
        if (_goodGameRolled || _goodGameSent || _goodGameCheckRoutine is not null || !IsRunning) return;
        _goodGameCheckRoutine = StartRoutine(GoodGameCheck());
    }

    IEnumerator GoodGameCheck()
    {
        yield return new WaitForSeconds(goodGameCheckDelay);
        // Cleared before the tests, so that a check which finds the AI not yet losing leaves room
        // for the next impact to schedule another.
        _goodGameCheckRoutine = null;
        if (!IsRunning || _goodGameRolled || _goodGameSent || !IsClearlyLosing()) yield break;
        // Set before the roll, so a failed chance is final for the match.
        _goodGameRolled = true;
        if (Random.NextValue() <= Clamp01(goodGameChance * _goodGameMul))
        {
            _goodGameWanted = true;
            StartFallback();
        }
    }

    public bool IsClearlyLosing()
    {
        if (Spawner is not { } spawner) return false;
        // A castle at zero health does not count here; the rule asks for one still standing at or
        // below the threshold.
        if (spawner.GetCastleContainerObject(AI_TEAM)?.GetComponent<CastleHealth>() is { } health && health.currentHp > 0 && health.Health01 <= goodGameCastleHealth01) return true;
        int alive = spawner.GetHeroList(AI_TEAM)?.Count(h => h is { m_isAlive: true }) ?? 0;
        // Exactly one living hero is required, and a team that began with a single hero does not
        // qualify under the default minimum of 2.
        return alive == 1 && _startHeroCount >= goodGameMinStartHeroes;
    }

    void StartFallback() => Keep(GoodGameFallback());

    /// <summary>
    /// Waits first, so that an idle emote or reaction can deliver the good game on its own. After
    /// three refusals, a second apart, the wanted flag remains set and a later emote or turn can
    /// still send it.
    /// </summary>
    IEnumerator GoodGameFallback()
    {
        yield return new WaitForSeconds(goodGameFallbackDelay);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (!IsRunning || _goodGameSent || Send(EmoteType.GoodGame, EmoteSource.GoodGameFallback)) yield break;
            if (attempt < 2) yield return new WaitForSeconds(1f);
        }
    }
}
