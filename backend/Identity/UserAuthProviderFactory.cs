using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Identity;

/// <summary>The compiled table of built-in providers: nothing is made from a name in data.</summary>
public static class UserAuthProviderFactory
{
    public static bool IsAvailable(AuthProviderType type) => type is AuthProviderType.Google or AuthProviderType.Mock;

    public static IUserAuthProvider? Create(AuthProviderType type) => type switch
    {
        AuthProviderType.Google => CreateGoogle(),
        AuthProviderType.Mock => CreateMock(),
        _ => null,
    };

    public static IUserAuthProvider CreateGoogle() => new AndroidUserAuthProvider();
    public static IUserAuthProvider CreateMock() => new MockUserAuthProvider();
    public static IUserAuthProvider? CreateGoogleSignIn() => null;
    public static IUserAuthProvider? CreateApple() => null;
    public static IUserAuthProvider? CreateAppleGameCenter() => null;

    public static bool IsGoogleAvailable => IsAvailable(AuthProviderType.Google);
    public static bool IsMockAvailable => IsAvailable(AuthProviderType.Mock);
    public static bool IsGoogleSignInAvailable => IsAvailable(AuthProviderType.GoogleSignIn);
    public static bool IsAppleAvailable => IsAvailable(AuthProviderType.Apple);
    public static bool IsAppleGameCenterAvailable => IsAvailable(AuthProviderType.AppleGameCenter);
}
