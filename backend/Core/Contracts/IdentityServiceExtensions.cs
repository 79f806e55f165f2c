using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Core.Contracts;

public static class IdentityServiceExtensions
{
    /// <summary>The id of device login, linking and logout: the sticky id or the non-sticky id, as the settings say. Null while the sticky store is not ready.</summary>
    public static string? GetDeviceId(this IIdentityService identityService, INakamaSettings settings) =>
        settings.UseStickyId ? identityService.GetStickyId() : identityService.GetNonStickyId();

    public static string? GetLegacyDeviceId(this IIdentityService identityService, INakamaSettings settings) =>
        settings.UseStickyId ? identityService.GetLegacyStickyId() : null;
}
