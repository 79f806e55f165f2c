using Nakama.Api;

namespace Bastionfray.Server.Config;

/// <summary>Where updates are found per platform, and the competitive-events minimum until an operator sets one.</summary>
internal sealed record UpdateCheckSettings(string AndroidUpdateUrl, string IosUpdateUrl, string CompetitiveEventsMinVersion)
{
    public string UpdateUrl(MobilePlatform platform) => platform == MobilePlatform.Ios ? IosUpdateUrl : AndroidUpdateUrl;
}
