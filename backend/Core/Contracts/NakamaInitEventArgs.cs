using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Core.Contracts;

public enum NakamaInitResult
{
    Success = 0,
    SettingsNotFound = 1,
    ConnectionFailed = 2,
    AuthenticationFailed = 3,
    Cancelled = 4,
    UpdateRequired = 5,
}

/// <summary>The outcome of a backend initialisation.</summary>
public sealed class NakamaInitEventArgs(NakamaInitResult result, NakamaEnvironment environment, string? userId = null,
    string? errorMessage = null, string? updateUrl = null, string? errorCode = null)
{
    public NakamaInitResult Result { get; } = result;
    public NakamaEnvironment Environment { get; } = environment;
    public string? UserId { get; } = userId;
    public string? UpdateUrl { get; } = updateUrl;
    public string? ErrorCode { get; } = errorCode;
    public string? ErrorMessage { get; } = ResolveErrorMessage(result, errorMessage);

    public bool IsSuccess => Result == NakamaInitResult.Success;

    /// <summary>The given message unless it is blank on a failure; then the result's own text.</summary>
    public static string? ResolveErrorMessage(NakamaInitResult result, string? explicitMessage)
    {
        if (result == NakamaInitResult.Success || !string.IsNullOrWhiteSpace(explicitMessage)) return explicitMessage;
        return result switch
        {
            NakamaInitResult.SettingsNotFound => "Nakama settings asset not found in Resources.",
            NakamaInitResult.ConnectionFailed => "Failed to connect to the Nakama server.",
            NakamaInitResult.AuthenticationFailed => "Authentication with the Nakama server failed.",
            NakamaInitResult.Cancelled => null,
            NakamaInitResult.UpdateRequired => "An application update is required before initialization can proceed.",
            _ => "Nakama initialization failed: " + result,
        };
    }
}
