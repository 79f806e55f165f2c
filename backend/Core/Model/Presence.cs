/*
 * Plain data for a player's presence and for the answer to a presence ping, with no checks of its
 * own.
 */
namespace Bastionfray.Backend.Core.Model;

public enum PresenceStatus
{
    Offline = 0,
    Online = 1,
    InLobby = 2,
    InGame = 3,
}

/// <summary>Whether this installation holds the account's single-device play lease.</summary>
public enum PresenceInstallationMutexStatus
{
    Ok = 0,
    Conflict = 1,
}

public sealed class PlayerPresence
{
    /// <summary>
    /// Reads as Offline, the zero member, until set, while Metadata starts empty instead of null.
    /// </summary>
    public PresenceStatus Status { get; set; }
    public Dictionary<string, string> Metadata { get; set; } = new();
}

public sealed class PresencePingResult
{
    public PresenceInstallationMutexStatus InstallationMutexStatus { get; set; }
    public long NextPingInSeconds { get; set; }
}
