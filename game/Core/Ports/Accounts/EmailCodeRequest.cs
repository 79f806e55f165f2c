namespace Bastionfray.Game.Core.Ports.Accounts;

/// <summary>What came of asking the server to mail a code: sent, or not; when not yet, how long to wait before asking again.</summary>
public readonly record struct EmailCodeRequest(bool Sent, TimeSpan? Wait = null)
{
    public static readonly EmailCodeRequest Done = new(true), Refused = new(false);
}
