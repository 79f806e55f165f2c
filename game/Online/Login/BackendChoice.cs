namespace Bastionfray.Game.Online.Login;

public enum BackendMode
{
    /// <summary>The game server runs inside the game, on this machine only.</summary>
    Embedded,

    /// <summary>A standalone server at <see cref="BackendChoice.ServerUrl"/>.</summary>
    Remote,

    /// <summary>No server: play on the local save.</summary>
    Offline,
}

/// <summary>Which server the game logs in to, as the command line chose it.</summary>
public sealed record BackendChoice(BackendMode Mode, string? ServerUrl = null)
{
    public static BackendChoice Embedded { get; } = new(BackendMode.Embedded);

    public static BackendChoice Offline { get; } = new(BackendMode.Offline);
}

/// <summary>A game server started inside the game process; disposing it stops it.</summary>
public interface IEmbeddedServer : IAsyncDisposable
{
    string Address { get; }

    string ServerKey { get; }
}
