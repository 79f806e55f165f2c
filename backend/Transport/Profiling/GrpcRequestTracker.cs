using System.Globalization;
using System.Text;
using Bastionfray.Backend.Core.Logging;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Grpc.Core;
using Grpc.Core.Interceptors;
using Nakama.Api;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport.Profiling;

/// <summary>
/// Numbers, sizes and times every unary call, reports it to the profiler when there is one and
/// writes trace lines on <see cref="NakamaLogger.Tracking"/> when asked to. It never changes a
/// call's outcome.
/// </summary>
public sealed class GrpcRequestTracker : Interceptor, IInterceptor
{
    const int GrpcFrameHeaderBytes = 5;

    static long s_nextRequestId;

    readonly INakamaProfiler? _profiler;
    readonly bool _enableTraceLogs;
    readonly TimeProvider _clock;

    public GrpcRequestTracker(INakamaProfiler? profiler, bool enableTraceLogs, TimeProvider? clock = null)
    {
        _profiler = profiler;
        _enableTraceLogs = enableTraceLogs;
        _clock = clock ?? TimeProvider.System;
    }

    static LogCategory Log => NakamaLogger.Tracking;

    public void Start() => _profiler?.Start();

    public void Stop() => _profiler?.Stop();

    /// <summary>The next call number of the process; the first is 1.</summary>
    public static long NextId() => Interlocked.Increment(ref s_nextRequestId);

    public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(
        TRequest request,
        ClientInterceptorContext<TRequest, TResponse> context,
        AsyncUnaryCallContinuation<TRequest, TResponse> continuation)
    {
        long requestSize = GetMessageSize(request);
        long id = NextId();
        string method = context.Method.FullName;
        _profiler?.TrackRequestStart(id, method, requestSize);
        if (_enableTraceLogs)
        {
            Log.InfoFormat("[{0}] Request started: {1} (size: {2} bytes)", id, method, requestSize);
            if (DvParamsOf(request) is { } dvParams) TrackDvParams(dvParams);
        }

        long started = _clock.GetTimestamp();
        AsyncUnaryCall<TResponse> inner;
        try
        {
            inner = continuation(request, context);
        }
        catch (Exception e)
        {
            TimeSpan elapsed = _clock.GetElapsedTime(started);
            _profiler?.TrackRequestEnd(id, 0, elapsed, CallStatus.Broken, e.Message);
            if (_enableTraceLogs)
                Log.ErrorFormat("[{0}] Request failed: {1} - {2} (duration: {3:F2}ms)", id, method, e.Message, elapsed.TotalMilliseconds);
            throw;
        }
        return new AsyncUnaryCall<TResponse>(
            HandleResponse(inner.ResponseAsync, id, method, started),
            inner.ResponseHeadersAsync,
            inner.GetStatus,
            inner.GetTrailers,
            inner.Dispose);
    }

    /// <summary>The encoded size plus the 5 bytes of the gRPC frame header; 0 for what is not a protobuf message.</summary>
    public static long GetMessageSize(object? message) =>
        message is IMessage protobuf ? protobuf.CalculateSize() + GrpcFrameHeaderBytes : 0;

    async Task<TResponse> HandleResponse<TResponse>(Task<TResponse> response, long id, string method, long started)
    {
        StatusCode status = StatusCode.OK;
        string errorMessage = "";
        long responseSize = 0;
        try
        {
            TResponse reply = await response.ConfigureAwait(false);
            responseSize = GetMessageSize(reply);
            return reply;
        }
        catch (RpcException e)
        {
            status = e.StatusCode;
            errorMessage = e.Message;
            throw;
        }
        catch (Exception e)
        {
            status = StatusCode.Unknown;
            errorMessage = e.Message;
            throw;
        }
        finally
        {
            TimeSpan elapsed = _clock.GetElapsedTime(started);
            _profiler?.TrackRequestEnd(id, responseSize, elapsed, MapToCallStatus(status), errorMessage);
            if (_enableTraceLogs) TraceEnd(id, method, status, errorMessage, elapsed.TotalMilliseconds, responseSize);
        }
    }

    static void TraceEnd(long id, string method, StatusCode status, string errorMessage, double milliseconds, long responseSize)
    {
        switch (status)
        {
            case StatusCode.OK:
                Log.InfoFormat("[{0}] Request completed: {1} (duration: {2:F2}ms, response size: {3} bytes)", id, method, milliseconds, responseSize);
                break;
            case StatusCode.Cancelled or StatusCode.DeadlineExceeded or StatusCode.Unavailable:
                Log.WarnFormat("[{0}] Request failed (transient): {1} - {2}: {3} (duration: {4:F2}ms)", id, method, status, errorMessage, milliseconds);
                break;
            default:
                Log.ErrorFormat("[{0}] Request failed: {1} - {2}: {3} (duration: {4:F2}ms)", id, method, status, errorMessage, milliseconds);
                break;
        }
    }

    /// <summary>Codes outside the gRPC range, which a server should never send, count as Unknown.</summary>
    public static CallStatus MapToCallStatus(StatusCode status) => status switch
    {
        StatusCode.OK => CallStatus.Success,
        StatusCode.Unknown => CallStatus.Unknown,
        >= StatusCode.Cancelled and <= StatusCode.Unauthenticated => CallStatus.Failure,
        _ => CallStatus.Unknown,
    };

    // Session initialisation and the feature-instance list carry the targeting data as "dv_params".
    static DVParams? DvParamsOf(object? request)
    {
        if (request is not IMessage message) return null;
        FieldDescriptor? field = message.Descriptor.FindFieldByName("dv_params");
        return field is { FieldType: FieldType.Message } && field.Accessor.GetValue(message) is DVParams dvParams ? dvParams : null;
    }

    /// <summary>One line of the targeting data. The user, device, advertising and session ids are
    /// shown as a length and a fingerprint, like secrets.</summary>
    public static void TrackDvParams(DVParams dvParams)
    {
        ArgumentNullException.ThrowIfNull(dvParams);
        var line = new StringBuilder("DvParams: AppVersion=").Append(dvParams.AppVersion)
            .Append(", BundleId=").Append(dvParams.BundleId)
            .Append(", Platform=").Append(dvParams.Platform)
            .Append(", UserId=").Append(Masked(dvParams.UserId))
            .Append(", ZoVersion=").Append(dvParams.ZoVersion)
            .Append(", AdvertisingId=").Append(Masked(dvParams.AdvertisingId))
            .Append(", AdjustAdId=").Append(Masked(dvParams.AdjustAdId))
            .Append(", DeveloperDeviceId=").Append(Masked(dvParams.DeveloperDeviceId))
            .Append(", DeviceManufacturer=").Append(dvParams.DeviceManufacturer)
            .Append(", DeviceModel=").Append(dvParams.DeviceModel)
            .Append(", Locale=").Append(dvParams.Locale)
            .Append(", SessionId=").Append(Masked(dvParams.SessionId))
            .Append(", ");
        line.Append(CultureInfo.InvariantCulture, $"AppOpenCount={dvParams.AppOpenCount}, GamesCount={dvParams.GamesCount}, SessionsCount={dvParams.SessionsCount}, ");
        line.Append(CultureInfo.InvariantCulture, $"BestScore={dvParams.BestScore}, Level={dvParams.Level}, WinRate={dvParams.WinRate}, ");
        line.Append(CultureInfo.InvariantCulture, $"ActivityDaysCount={dvParams.ActivityDaysCount}, DaysSinceInstall={dvParams.DaysSinceInstall}, ");
        line.Append(CultureInfo.InvariantCulture, $"LastActiveSince={dvParams.LastActiveSince}, ");
        line.Append("CustomParams=[")
            .AppendJoin(", ", dvParams.CustomParams.Select(pair => "[" + pair.Key + ", " + pair.Value + "]"))
            .Append(']');
        Log.Info(line.ToString());
    }

    static string Masked(string id) => SecretLogFormat.Describe(id);
}
