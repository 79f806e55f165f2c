namespace Bastionfray.Backend.Core.Contracts;

/// <summary>A service client living on the server connection.</summary>
public interface INakamaClient
{
    bool IsReady { get; }

    /// <summary>Raised once, when the client becomes ready; a handler added later runs at once.</summary>
    event OnIsReadyDelegate OnIsReady;
}

public delegate void OnIsReadyDelegate();

/// <summary>A client the server connection hands its channel to on every initialisation.</summary>
public interface IInitializable
{
    void Initialize(INakamaServer server);
}

public interface IInitializableAsync
{
    Task InitializeAsync(INakamaServer server);
}

/// <summary>Runs once every client of an initialisation has its channel.</summary>
public interface IPostInitializable
{
    Task PostInitializeAsync();
}

/// <summary>A call interceptor the server connection starts after initialising and stops at shutdown.</summary>
public interface IInterceptor
{
    void Start();

    void Stop();
}

/// <summary>The current session as the transport sees it.</summary>
public interface ISessionProvider
{
    string? UserId { get; }

    string? AuthToken { get; }

    string? RefreshToken { get; }

    bool IsAuthenticated { get; }
}
