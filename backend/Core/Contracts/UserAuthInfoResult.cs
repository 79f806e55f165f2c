/*
 * Pairs a sign-in's outcome with its data. The constructor is private and the two factories fix
 * the combinations: a success has user info and a null error, a failure has error text and null
 * info. Read Success first.
 */
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The outcome of a platform sign-in.</summary>
public sealed class UserAuthInfoResult
{
    UserAuthInfoResult(bool success, UserAuthInfo? info, string? error)
    {
        Success = success;
        UserAuthInfo = info;
        Error = error;
    }

    public bool Success { get; }

    public UserAuthInfo? UserAuthInfo { get; }

    public string? Error { get; }

    public static UserAuthInfoResult Succeeded(UserAuthInfo info) => new(true, info, null);

    public static UserAuthInfoResult Failed(string error) => new(false, null, error);
}
