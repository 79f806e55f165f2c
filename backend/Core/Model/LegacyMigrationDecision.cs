namespace Bastionfray.Backend.Core.Model;

/// <summary>What the login does after a legacy migration step: a result to report, or a session to switch to and the link to finish.</summary>
public sealed class LegacyMigrationDecision(LegacyMigrationResult? result, Session? survivingSession, bool shouldFinish)
{
    public LegacyMigrationResult? Result { get; } = result;
    public Session? SurvivingSession { get; } = survivingSession;
    public bool ShouldFinish { get; } = shouldFinish;

    public static LegacyMigrationDecision Done(LegacyMigrationResult result) => new(result, null, false);

    public static LegacyMigrationDecision Finish(Session? survivingSession) => new(null, survivingSession, true);
}
