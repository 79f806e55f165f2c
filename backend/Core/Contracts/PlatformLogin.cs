using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The login type of this build's platform sign-in.</summary>
public static class PlatformLogin
{
    public static NakamaLoginType GetLoginType()
    {
        NakamaLogger.Auth.Debug("GetPlatformLoginType");
        return NakamaLoginType.GooglePlayGames;
    }
}
