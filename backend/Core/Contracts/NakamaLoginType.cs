namespace Bastionfray.Backend.Core.Contracts;

public enum NakamaLoginType
{
    Apple = 0,
    GooglePlayGames = 1,
    Google = 1,
    EmailPassword = 2,
    Email = 2,
    Mock = 3,
    GameCenter = 4,
    EmailCode = 5,
    GoogleSignIn = 6,
    Device = 7,
}

public enum AuthIdentityGroup
{
    Google = 0,
    Apple = 1,
    GameCenter = 2,
    Email = 3,
}

/// <summary>The identifiers authenticators are registered under.</summary>
public static class NakamaAuthenticatorIds
{
    public const string Apple = "Apple";
    public const string GooglePlayGames = "GooglePlayGames";
    public const string GoogleSignIn = "GoogleSignIn";
    public const string Google = GooglePlayGames;
    public const string EmailPassword = "EmailPassword";
    public const string EmailCode = "EmailCode";
    public const string Mock = "Mock";
    public const string GameCenter = "GameCenter";
    public const string Device = "Device";
    public const string Email = EmailPassword;
}

/// <summary>Marks a custom authenticator class with the identifier it registers under.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AuthenticatorIdAttribute(string id) : Attribute
{
    public string Id { get; } = id;
}
