namespace Bastionfray.Server.Core;

/// <summary>The data folder that holds the e-mail outbox, and how long and for how many tries an e-mail code holds.</summary>
internal sealed record EmailSettings(string DataFolder, TimeSpan CodeLifetime, int CodeTries);
