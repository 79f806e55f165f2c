using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The credentials handed to an authenticator.</summary>
public sealed class NakamaAuthenticatorInfo
{
    public string? UserId { get; set; }

    /// <summary>The platform credential: a server auth code or an id token.</summary>
    public string? Token { get; set; }

    public string? Email { get; set; }
    public string? Password { get; set; }
    public string? VerificationCode { get; set; }
    public NakamaLoginType LoginType { get; set; }

    public static NakamaAuthenticatorInfo FromUserAuthInfo(UserAuthInfo? info, NakamaLoginType loginType) =>
        new() { UserId = info?.UserId, Token = info?.Token, LoginType = loginType };

    public static NakamaAuthenticatorInfo ForEmailPassword(string email, string password) =>
        new() { Email = email, Password = password, LoginType = NakamaLoginType.EmailPassword };

    public static NakamaAuthenticatorInfo ForEmailCode(string email, string code) =>
        new() { Email = email, VerificationCode = code, LoginType = NakamaLoginType.EmailCode };

    public static NakamaAuthenticatorInfo ForEmail(string email, string password) => ForEmailPassword(email, password);
}
