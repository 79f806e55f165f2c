namespace Bastionfray.Server.Core;

/// <summary>
/// The data folder that holds the e-mail outbox; how long and for how many tries an e-mail code holds;
/// and how often codes may be asked for: one per <paramref name="RequestCooldown"/> and
/// <paramref name="RequestsPerHour"/> an hour, per mailbox and per account, and
/// <paramref name="RequestsPerSourcePerHour"/> an hour from one source address, whatever they are for.
/// </summary>
internal sealed record EmailSettings(string DataFolder, TimeSpan CodeLifetime, int CodeTries, TimeSpan RequestCooldown, int RequestsPerHour,
    int RequestsPerSourcePerHour);
