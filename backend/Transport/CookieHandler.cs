using System.Net;
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Transport;

/// <summary>Keeps the cookies the server sets and sends them back on the same channel's later calls.</summary>
public sealed class CookieHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    private readonly CookieContainer _cookieContainer = new();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri!;
        if (_cookieContainer.Count > 0)
        {
            var header = _cookieContainer.GetCookieHeader(uri);
            if (!string.IsNullOrEmpty(header))
                request.Headers.TryAddWithoutValidation("cookie", header);
        }

        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (response.Headers.TryGetValues("set-Cookie", out var values))
        {
            foreach (var value in values)
                Keep(uri, value);
        }
        return response;
    }

    // A cookie the jar cannot read is dropped: the call itself succeeded, and failing it would make
    // the caller repeat a write the server already applied.
    private void Keep(Uri uri, string value)
    {
        try
        {
            _cookieContainer.SetCookies(uri, value);
        }
        catch (CookieException)
        {
            // The jar's message quotes the cookie; only its length and fingerprint are logged.
            NakamaLogger.Server.Warn("Skipped a cookie the jar could not parse: " + SecretLogFormat.Describe(value));
        }
    }
}
