using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// A request body that does not decode fails before any interceptor runs, and gRPC would answer it
/// Unknown; every other failure is mapped by <see cref="CallLogInterceptor"/>. This names it
/// InvalidArgument and logs one warning line for it (method, status, size; never its bytes), at most
/// <see cref="LinesPerWindow"/> lines in a <see cref="Window"/>, then one line counting the rest.
/// </summary>
internal static class UndecodableRequests
{
    public const int LinesPerWindow = 10;
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private const string UnknownStatus = "2";
    private const string InvalidArgumentStatus = "3";

    public static void UseUndecodableRequestStatus(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(UndecodableRequests).FullName!);
        var sampler = new Sampler();
        app.Use(async (context, next) =>
        {
            var call = new Call(context, DeclaredSize(context.Request), log, sampler);
            context.Response.OnStarting(static state => ((Call)state).OnStarting(), call);
            await next(context);
        });
    }

    /// <summary>The length the gRPC frame of the request declares, when its first bytes are already here.</summary>
    private static long DeclaredSize(HttpRequest request)
    {
        var reader = request.BodyReader;
        if (!reader.TryRead(out var result))
            return -1;
        long size = -1;
        if (result.Buffer.Length >= 5)
        {
            Span<byte> prefix = stackalloc byte[5];
            result.Buffer.Slice(0, 5).CopyTo(prefix);
            size = BinaryPrimitives.ReadUInt32BigEndian(prefix[1..]);
        }
        reader.AdvanceTo(result.Buffer.Start);
        return size;
    }

    private sealed class Call(HttpContext context, long size, ILogger log, Sampler sampler)
    {
        public Task OnStarting()
        {
            var headers = context.Response.Headers;
            if (headers["grpc-status"] == UnknownStatus)
            {
                headers["grpc-status"] = InvalidArgumentStatus;
                headers["grpc-message"] = "the request could not be decoded";
                if (sampler.Take(out long skipped))
                {
                    if (skipped > 0)
                        log.LogWarning("{Count} more undecodable requests were not logged", skipped);
                    log.LogWarning("call {Method} InvalidArgument undecodable request of {Size} bytes", context.Request.Path.Value,
                        size < 0 ? "?" : size.ToString(CultureInfo.InvariantCulture));
                }
            }
            return Task.CompletedTask;
        }
    }

    /// <summary>Lets <see cref="LinesPerWindow"/> lines through per window, counting those it holds back.</summary>
    private sealed class Sampler
    {
        private readonly Lock m_lock = new();
        private long m_windowStart = long.MinValue;
        private int m_taken;
        private long m_skipped;

        public bool Take(out long skippedBefore)
        {
            long now = TimeProvider.System.GetTimestamp();
            lock (m_lock)
            {
                skippedBefore = 0;
                if (m_windowStart == long.MinValue || TimeProvider.System.GetElapsedTime(m_windowStart, now) >= Window)
                {
                    skippedBefore = m_skipped;
                    m_windowStart = now;
                    m_taken = 0;
                    m_skipped = 0;
                }
                if (m_taken < LinesPerWindow)
                {
                    m_taken++;
                    return true;
                }
                m_skipped++;
                return false;
            }
        }
    }
}
