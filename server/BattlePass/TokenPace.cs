namespace Bastionfray.Server.BattlePass;

/// <summary>
/// How fast play earns a pass's tokens: a won match earns the pass's TokensGain, and as much again when
/// the player doubles it after a rewarded video, and no match is won in less than the shortest match.
/// The tokens an account was credited stand for play at that pace from the instant it could first play
/// for the pass (its creation or the season's start, whichever is later); a credit that would need
/// that play to run past now, by more than one match, waits.
/// </summary>
internal readonly record struct TokenPace(int TokensGain, TimeSpan ShortestMatch)
{
    private long TokensPerMatch => 2L * TokensGain;

    private long ShortestMatchMs => (long)Math.Ceiling(ShortestMatch.TotalMilliseconds);

    /// <summary>The play, in milliseconds, that earns <paramref name="tokens"/> (never more than the gain allows), rounded up.</summary>
    public long PlayFor(int tokens) => TokensGain <= 0 || tokens <= 0 ? 0 : (long)Math.Ceiling(tokens * (double)ShortestMatchMs / TokensPerMatch);

    /// <summary>How far the credited play may reach at <paramref name="nowMs"/>: one match ahead, for the match that just ended.</summary>
    public long ReachAt(long nowMs) => nowMs + ShortestMatchMs;
}

/// <summary>What became of a sync's token deliveries: the ids the server holds, and the tokens that wait and until when.</summary>
internal sealed record DeliveryOutcome(IReadOnlySet<string> Recorded, int HeldTokens, long RetryAfterMs);
