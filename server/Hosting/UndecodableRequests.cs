using System.IO.Pipelines;
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// A request body that does not decode fails before any interceptor runs, and gRPC would answer it
/// Unknown; every other failure is mapped by <see cref="CallLogInterceptor"/>. This names it
/// InvalidArgument and logs one warning line for it (method, status, bytes received; never the bytes themselves), at most
/// <see cref="LinesPerWindow"/> lines in a <see cref="Window"/>, then one line counting the rest.
/// A request that never arrived whole, because its stream or connection ended first or its time ran
/// out, fails the same way but is no fault of its bytes: its call ended early, and its line says why.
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
            var body = context.Features.Get<IRequestBodyPipeFeature>();
            var measured = body is null ? null : new MeasuredBody(body.Reader);
            if (measured is not null)
                context.Features.Set<IRequestBodyPipeFeature>(measured);
            var call = next(context);
            if (!call.IsCompletedSuccessfully)
                return AnsweredAsync(call, context, measured, log, sampler);
            Answered(context, measured, log, sampler);
            return Task.CompletedTask;
        });
    }

    private static async Task AnsweredAsync(Task call, HttpContext context, MeasuredBody? body, ILogger log, Sampler sampler)
    {
        await call;
        Answered(context, body, log, sampler);
    }

    /// <summary>
    /// A call that fails before its answer starts is answered with headers only, sent after this
    /// step returns, so its status can still be changed here; an answer already started has its
    /// status in the trailers, which gRPC's own mapping filled.
    /// </summary>
    private static void Answered(HttpContext context, MeasuredBody? body, ILogger log, Sampler sampler)
    {
        if (context.Response.HasStarted)
            return;
        var headers = context.Response.Headers;
        if (headers["grpc-status"] != UnknownStatus)
            return;
        string seen = body is null ? "?" : body.Seen.ToString(CultureInfo.InvariantCulture);
        if (ServerCall.Of(context) is { HasEnded: true } ended)
        {
            headers["grpc-status"] = ((int)ended.EndedStatus).ToString(CultureInfo.InvariantCulture);
            headers["grpc-message"] = ended.TimedOut ? ended.TimeLimitDetail : "the call was cancelled";
            ended.EndedDetail = ended.TimedOut
                ? $"the server's time limit ended it before the request arrived ({seen} bytes of it)"
                : $"its stream or connection ended before the request arrived ({seen} bytes of it)";
            return;
        }
        headers["grpc-status"] = InvalidArgumentStatus;
        headers["grpc-message"] = "the request could not be decoded";
        if (sampler.Take(out long skipped))
        {
            if (skipped > 0)
                log.LogWarning("{Count} more undecodable requests were not logged", skipped);
            log.LogWarning("call {Method} InvalidArgument undecodable request of {Size} bytes", context.Request.Path.Value, seen);
        }
    }

    /// <summary>The request body as gRPC reads it, keeping the most bytes it saw at once: the whole request, for a unary call.</summary>
    private sealed class MeasuredBody(PipeReader inner) : PipeReader, IRequestBodyPipeFeature
    {
        public long Seen { get; private set; }

        public PipeReader Reader => this;

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var read = inner.ReadAsync(cancellationToken);
            if (!read.IsCompletedSuccessfully)
                return MeasureAsync(read);
            var result = read.Result;
            Seen = Math.Max(Seen, result.Buffer.Length);
            return new ValueTask<ReadResult>(result);
        }

        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<ReadResult> MeasureAsync(ValueTask<ReadResult> read)
        {
            var result = await read;
            Seen = Math.Max(Seen, result.Buffer.Length);
            return result;
        }

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result))
                return false;
            Seen = Math.Max(Seen, result.Buffer.Length);
            return true;
        }

        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
    }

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
