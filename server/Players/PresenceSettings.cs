namespace Bastionfray.Server.Players;

/// <summary>How long a ping holds the installation lease, and the delay the server asks for until the next ping.</summary>
internal sealed record PresenceSettings(TimeSpan Lease, TimeSpan NextPing);
