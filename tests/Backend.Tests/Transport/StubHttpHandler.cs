/*
 * Stands in for the network below an HTTP client: each request is stored and then answered at once
 * by a delegate, with an empty 200 as the default.
 */
using System.Net;

namespace Bastionfray.Backend.Tests.Transport;

/// <summary>An HTTP handler that records requests and answers with what the test sets up.</summary>
internal sealed class StubHttpHandler : HttpMessageHandler
{
    readonly Func<HttpRequestMessage, HttpResponseMessage> _answer;

    public StubHttpHandler(Func<HttpRequestMessage, HttpResponseMessage>? answer = null) =>
        _answer = answer ?? (_ => new HttpResponseMessage(HttpStatusCode.OK));

    public List<HttpRequestMessage> Requests { get; } = [];

    public bool Disposed { get; private set; }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Stored before the answer is made, so a request is recorded even if the delegate throws.
        Requests.Add(request);
        return Task.FromResult(_answer(request));
    }

    protected override void Dispose(bool disposing) => Disposed = true;

    /// <summary>
    /// Each value becomes a Set-Cookie header value of its own, added without parsing so that it
    /// arrives exactly as written.
    /// </summary>
    public static Func<HttpRequestMessage, HttpResponseMessage> SettingCookies(params string[] values) => _ =>
    {
        var response = new HttpResponseMessage(HttpStatusCode.OK);
        foreach (var value in values)
            response.Headers.TryAddWithoutValidation("Set-Cookie", value);
        return response;
    };
}
