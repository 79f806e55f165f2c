using System.IO.Pipelines;
using System.Globalization;
using System.Runtime.CompilerServices;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Limits;
using Grpc.AspNetCore.Server;
using Grpc.Core;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Bastionfray.Server.Hosting.Logging;

/// <summary>
/// A request body that does not decode fails before any interceptor runs, and gRPC would answer it
/// Unknown; every other failure is mapped by <see cref="CallLogInterceptor"/>. This names it
/// InvalidArgument and logs one warning line for it (method, status, bytes received; never the bytes themselves), at most
/// <see cref="LinesPerWindow"/> lines in a <see cref="Window"/>, then one line counting the rest.
/// A request that never arrived whole, because its stream or connection ended first, it came too
/// slowly, its time ran out or it was ended to make room, or whose read failed as its stream ended
/// after it had come, fails the same way but is no fault of its bytes: its call ended early, and its
/// line says why. Such a call is kept from gRPC until its request can be read, so one that ends on
/// the way is answered here, without failing through gRPC's steps.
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
        var faults = app.Services.GetRequiredService<GameServerOptions>().Faults;
        app.Use((context, next) =>
        {
            faults?.Arrived(context.Request.Path.Value ?? "");
            if (ServerCall.Of(context) is { Arrived: false } waiting && TakesOneRequest(context))
                return AfterRequestAsync(waiting, context, next, log, sampler);
            return Run(context, next, log, sampler);
        });
    }

    private static Task Run(HttpContext context, RequestDelegate next, ILogger log, Sampler sampler)
    {
        var call = next(context);
        if (!call.IsCompletedSuccessfully)
            return AnsweredAsync(call, context, log, sampler);
        Answered(context, log, sampler);
        return Task.CompletedTask;
    }

    /// <summary>A call whose request is still on its way is handed to gRPC once it can be read; one that ends first is answered here.</summary>
    private static async Task AfterRequestAsync(ServerCall call, HttpContext context, RequestDelegate next, ILogger log, Sampler sampler)
    {
        if (await call.RequestReadableAsync())
            await Run(context, next, log, sampler);
        else
            EndedEarly(context, call);
    }

    // A method whose client streams its requests is read as they come, by its service.
    private static bool TakesOneRequest(HttpContext context) =>
        context.GetEndpoint()?.Metadata.GetMetadata<GrpcMethodMetadata>()?.Method.Type is MethodType.Unary or MethodType.ServerStreaming;

    private static async Task AnsweredAsync(Task call, HttpContext context, ILogger log, Sampler sampler)
    {
        await call;
        Answered(context, log, sampler);
    }

    /// <summary>
    /// A call that fails before its answer starts is answered with headers only, sent after this
    /// step returns, so its status can still be changed here; an answer already started has its
    /// status in the trailers, which gRPC's own mapping filled.
    /// </summary>
    private static void Answered(HttpContext context, ILogger log, Sampler sampler)
    {
        if (context.Response.HasStarted)
            return;
        var headers = context.Response.Headers;
        var call = ServerCall.Of(context);
        // Its read was cancelled or failed as the call or its stream ended: the client is told why, on its own stream.
        if (call is { Arrived: false, HasEnded: true } or { ReadCutOff: true })
        {
            EndedEarly(context, call);
            return;
        }
        if (headers["grpc-status"] != UnknownStatus)
            return;
        headers["grpc-status"] = InvalidArgumentStatus;
        headers["grpc-message"] = "the request could not be decoded";
        if (sampler.Take(out long skipped))
        {
            if (skipped > 0)
                log.LogWarning("{Count} more undecodable requests were not logged", skipped);
            log.LogWarning("call {Method} InvalidArgument undecodable request of {Size} bytes", context.Request.Path.Value, Seen(call));
        }
    }

    /// <summary>A call that ended before its request arrived, answered with why (unless its client has gone); its line says why too.</summary>
    private static void EndedEarly(HttpContext context, ServerCall call)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/grpc";
        response.Headers["grpc-status"] = ((int)call.EndedStatus).ToString(CultureInfo.InvariantCulture);
        response.Headers["grpc-message"] = call.EndedMessage;
        string seen = Seen(call);
        call.EndedDetail = call.Reason switch
        {
            ServerCall.EndReason.TimeLimit => $"the server's time limit ended it before the request arrived ({seen} bytes of it)",
            ServerCall.EndReason.RequestTooSlow => $"the request came too slowly, and it was ended before the request arrived ({seen} bytes of it)",
            ServerCall.EndReason.MadeRoom => $"it was ended to make room for other addresses' calls before the request arrived ({seen} bytes of it)",
            _ when call.Arrived => $"its stream or connection ended as the request was read ({seen} bytes of it)",
            _ => $"its stream or connection ended before the request arrived ({seen} bytes of it)",
        };
    }

    private static string Seen(ServerCall? call) => call is null ? "?" : call.RequestBytes.ToString(CultureInfo.InvariantCulture);

    /// <summary>Lets <see cref="LinesPerWindow"/> lines through per window, counting those it holds back.</summary>
    private sealed class Sampler
    {
        private readonly Lock _lock = new();
        private long _windowStart = long.MinValue;
        private int _taken;
        private long _skipped;

        public bool Take(out long skippedBefore)
        {
            long now = TimeProvider.System.GetTimestamp();
            lock (_lock)
            {
                skippedBefore = 0;
                if (_windowStart == long.MinValue || TimeProvider.System.GetElapsedTime(_windowStart, now) >= Window)
                {
                    skippedBefore = _skipped;
                    _windowStart = now;
                    _taken = 0;
                    _skipped = 0;
                }
                if (_taken < LinesPerWindow)
                {
                    _taken++;
                    return true;
                }
                _skipped++;
                return false;
            }
        }
    }
}
