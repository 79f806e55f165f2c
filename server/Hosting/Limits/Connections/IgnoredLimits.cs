namespace Bastionfray.Server.Hosting.Limits.Connections;

/// <summary>
/// A connection whose client ignores the server's limits is cut, and for <see cref="Penalty"/>
/// clients of its kind open no new one from its address (<see cref="AddressPenalties"/>).
/// </summary>
internal sealed class IgnoredLimits(AddressPenalties penalties, ConnectionReports reports)
{
    public static readonly TimeSpan Penalty = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The client of <paramref name="connection"/> opened more streams than the server allows at once:
    /// the connection is closed (its input has ended already), and for <see cref="Penalty"/> clients
    /// of its kind (<see cref="ClientKind"/>) may open no new one from its address; others from it may.
    /// An address whose clients heed the limit never waits; one that keeps ignoring it costs the server
    /// a refused connection at a time.
    /// </summary>
    public void IgnoredStreamLimit(TrackedConnection connection, bool resets)
    {
        // Before it closes, so its client never finds the address free again.
        Penalise(connection);
        if (!connection.Close())
            return;
        reports.IgnoredLimit(resets);
        reports.Report(resets ? ConnectionReports.Reason.Resets : ConnectionReports.Reason.StreamLimit);
    }

    /// <summary>
    /// The client of <paramref name="connection"/> sent more frames that carry nothing of a call than it
    /// may (<paramref name="kind"/> the last): it is cut as one that ignores the stream limit is, and
    /// its address waits as that one's does.
    /// </summary>
    public void SentTooManyControlFrames(TrackedConnection connection, string kind)
    {
        Penalise(connection);
        if (!connection.Close())
            return;
        reports.ControlFlood(kind, connection.Address.Ip);
        reports.Report(ConnectionReports.Reason.ControlFrames, kind, connection.Address.Ip);
    }

    /// <summary>Whether the address of <paramref name="connection"/> waits out a penalty of any kind: the connection then shows its kind before it is taken (<see cref="StreamLimit"/>).</summary>
    public bool WaitsOutAPenalty(TrackedConnection connection) => penalties.Any(connection.Address.Ip);

    /// <summary>
    /// Whether <paramref name="connection"/>, of an address that waits out a penalty, is of the kind
    /// that earned it (or <paramref name="kind"/> 0, did not show its kind in time): then it is refused.
    /// A connection of another kind is taken, and its kind is its own from now on.
    /// </summary>
    public bool RefusesItsKind(TrackedConnection connection, long kind)
    {
        connection.Kind = kind;
        if (kind != 0 && !penalties.Covers(connection.Address.Ip, kind))
            return false;
        reports.PenaltyRefused();
        return true;
    }

    /// <summary>
    /// A connection that keeps bringing calls its address has no place for is cut, and clients of its
    /// kind from its address, as those that ignore the stream limit, open no new one for <see cref="Penalty"/>: a client
    /// that asks again at once however often it is refused would keep the server refusing.
    /// </summary>
    public void CloseRefusing(TrackedConnection connection)
    {
        Penalise(connection);
        if (!connection.Cut())
            return;
        reports.ClosedRefusing();
        reports.Report(ConnectionReports.Reason.Refusing);
    }

    /// <summary>Clients of the kind of <paramref name="connection"/> from its address open no new connection for <see cref="Penalty"/>.</summary>
    private void Penalise(TrackedConnection connection) => penalties.Penalise(connection.Address.Ip, connection.Kind, Penalty);
}
