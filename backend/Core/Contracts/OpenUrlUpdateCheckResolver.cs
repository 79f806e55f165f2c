using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>
/// Opens the store page the server names (an absolute https address only, handed to the platform's
/// opener as it stands) and blocks the start only when the update is forced.
/// </summary>
public sealed class OpenUrlUpdateCheckResolver : IUpdateCheckResolver
{
    static readonly Task<UpdateCheckResolution> s_proceed = Task.FromResult(UpdateCheckResolution.Proceed);
    static readonly Task<UpdateCheckResolution> s_block = Task.FromResult(UpdateCheckResolution.Block);

    readonly IUrlOpener? _opener;

    public OpenUrlUpdateCheckResolver()
    {
    }

    public OpenUrlUpdateCheckResolver(IUrlOpener opener) => _opener = opener;

    public Task<UpdateCheckResolution> Resolve(UpdateCheckResponse? response, CancellationToken cancellationToken = default)
    {
        if (response is null) return s_proceed;
        if (!string.IsNullOrEmpty(response.UpdateUrl)) Open(response.UpdateUrl);
        return response.Action == UpdateCheckAction.Force ? s_block : s_proceed;
    }

    void Open(string url)
    {
        if (!IsAbsoluteHttps(url))
        {
            NakamaLogger.Server.Warn("The update address was not opened: only an absolute https address is (" + url.Length + " characters given).");
            return;
        }
        IUrlOpener? opener = _opener ?? (DevozoVezarServices.TryGet(out IUrlOpener? found) ? found : null);
        if (opener is null)
        {
            NakamaLogger.Server.Warn("The update address was not opened: this platform has no URL opener.");
            return;
        }
        if (!opener.Open(url)) NakamaLogger.Server.Warn("The platform could not open the update address.");
    }

    internal static bool IsAbsoluteHttps(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host)
        && string.Equals(uri.OriginalString, url, StringComparison.Ordinal) && !url.Any(char.IsWhiteSpace) && !url.Any(char.IsControl);
}
