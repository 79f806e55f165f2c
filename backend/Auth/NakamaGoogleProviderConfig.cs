using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// Which of the two Google login providers this build ships. At most one of the two packages is part
/// of a build; a build with neither logs in by device only. This build ships Google Play Games.
/// </summary>
public static class NakamaGoogleProviderConfig
{
    public const string GoogleSignInDefine = "DEVOZO_NAKAMA_GOOGLE_SIGN_IN";
    public const string GooglePlayGamesDefine = "DEVOZO_NAKAMA_GOOGLE_PLAY_GAMES";

    public static bool HasConfiguredGoogleProvider => true;

    public static NakamaLoginType ActiveGoogleProvider => NakamaLoginType.GooglePlayGames;

    public static bool TryGetActiveGoogleProvider(out NakamaLoginType provider)
    {
        provider = ActiveGoogleProvider;
        return HasConfiguredGoogleProvider;
    }
}
