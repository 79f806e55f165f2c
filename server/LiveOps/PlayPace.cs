namespace Bastionfray.Server.LiveOps;

/// <summary>
/// How fast play can go. The matches are played on the device, where the server cannot see them, but
/// it can see time: no match is won in less than <see cref="ShortestMatch"/>, so what a client reports
/// of its matches (pass tokens, quest levels, tournament progress) is taken only as far as the matches
/// that fit in the time that passed.
/// </summary>
internal sealed record PlayPace(TimeSpan ShortestMatch)
{
    /// <summary>The whole matches that fit between the two instants (Unix seconds); none when <paramref name="toUnix"/> is not later.</summary>
    public long MatchesBetween(long fromUnix, long toUnix) =>
        toUnix <= fromUnix ? 0 : (long)Math.Floor((toUnix - fromUnix) / ShortestMatch.TotalSeconds);
}
