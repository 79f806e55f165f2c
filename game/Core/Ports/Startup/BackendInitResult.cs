namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>The result of the backend's initialisation and device login.</summary>
public sealed record BackendInitResult(bool IsSuccess, string? ErrorMessage);
