namespace Bastionfray.Backend.Core.Model;

/// <summary>The addresses the server saw the call come from.</summary>
public sealed class EchoResponse
{
    public List<string> Ips { get; set; } = new();
}

public sealed class ServerTime
{
    /// <summary>Unix seconds.</summary>
    public int EpochSeconds { get; set; }
}

/// <summary>A live-ops feature's timing relative to the server's answer; positive is in the past.</summary>
public sealed class TimingData
{
    public int StartDeltaSeconds { get; set; }

    public int EndDeltaSeconds { get; set; }
}
