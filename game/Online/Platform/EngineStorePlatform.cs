using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;

namespace Bastionfray.Game.Online.Platform;

/// <summary>The desktop build is the Android build's stand-in: its calls already say "android", and the update check asks as Android too.</summary>
internal sealed class EngineStorePlatform : IStorePlatform
{
    public MobilePlatform? StorePlatform => MobilePlatform.Android;
}
