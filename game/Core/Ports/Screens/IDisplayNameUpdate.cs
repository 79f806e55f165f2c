namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>Sends a changed player name to the backend as the profile's display name.</summary>
public interface IDisplayNameUpdate
{
    Task<DisplayNameUpdateResult> UpdateDisplayNameAsync(string name);
}

public enum DisplayNameUpdateOutcome
{
    /// <summary>The server keeps the name.</summary>
    Accepted,

    /// <summary>The server refused the name; the old one stands.</summary>
    Refused,

    /// <summary>No backend answered (offline, not started, failed): the name stays local.</summary>
    Unavailable,
}

/// <param name="ReasonTerm">For a refusal, the localisation term of the server's reason.</param>
public readonly record struct DisplayNameUpdateResult(DisplayNameUpdateOutcome Outcome, string? ReasonTerm = null)
{
    public static DisplayNameUpdateResult Accepted => new(DisplayNameUpdateOutcome.Accepted);
    public static DisplayNameUpdateResult Unavailable => new(DisplayNameUpdateOutcome.Unavailable);
    public static DisplayNameUpdateResult Refused(string reasonTerm) => new(DisplayNameUpdateOutcome.Refused, reasonTerm);
}
