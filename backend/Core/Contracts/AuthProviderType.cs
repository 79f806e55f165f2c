namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The kinds of platform sign-in. <see cref="Google"/> is Google Play Games.</summary>
public enum AuthProviderType
{
    None = 0,
    Google = 1,
    GoogleSignIn = 2,
    Apple = 3,
    AppleGameCenter = 4,
    Mock = 5,
}

/// <summary>A provider's id is the name of its type.</summary>
public static class AuthProviderIds
{
    public const string Google = "Google";
    public const string GoogleSignIn = "GoogleSignIn";
    public const string Apple = "Apple";
    public const string AppleGameCenter = "AppleGameCenter";
    public const string Mock = "Mock";
    public const string None = "None";
}

public static class AuthProviderDisplayNames
{
    public static string? GetDisplayName(string? providerId) => providerId switch
    {
        AuthProviderIds.Google => "Google Play Games",
        AuthProviderIds.GoogleSignIn => "Google Sign-In",
        AuthProviderIds.Apple => "Sign in with Apple",
        AuthProviderIds.AppleGameCenter => "Apple Game Center",
        AuthProviderIds.Mock => "Mock",
        _ => providerId,
    };

    public static string? GetDisplayName(AuthProviderType type) => GetDisplayName(type.ToString());
}

/// <summary>Marks a provider class with its provider id.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ProviderIdAttribute(string id) : Attribute
{
    public string Id { get; } = id;
}
