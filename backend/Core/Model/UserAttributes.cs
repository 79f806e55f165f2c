namespace Bastionfray.Backend.Core.Model;

/// <summary>What the server recorded of a user's client: only the platform and the version.</summary>
public sealed class UserClientAttributes
{
    public string UserId { get; set; } = "";
    public ClientAttributes? Attributes { get; set; }
}

public sealed class ClientAttributes
{
    public ClientPlatform? Platform { get; set; }
    public ClientVersion? Version { get; set; }
}

public sealed class ClientPlatform
{
    public string Platform { get; set; } = "";

    /// <summary>Seconds since 1970.</summary>
    public int UpdatedUnix { get; set; }
}

public sealed class ClientVersion
{
    public string Version { get; set; } = "";

    /// <summary>Seconds since 1970.</summary>
    public int UpdatedUnix { get; set; }
}

public sealed class UserLastActiveTime
{
    public string UserId { get; set; } = "";

    /// <summary>Seconds since 1970.</summary>
    public int LastActiveTimeUnix { get; set; }
}
