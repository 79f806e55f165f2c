/*
 * Plays at most one scripted fault on each unary call, after recording the call whether or not a
 * fault is queued. Early headers, the delay, the hold and a plain status come before the real
 * handler; a dropped or rewritten answer comes after it, so the handler's effects stand. One fault
 * may combine several of these, and an exception at any step skips the rest.
 */
using Google.Protobuf;
using Grpc.Core;
using Grpc.Core.Interceptors;

namespace Bastionfray.Server.Hosting.Faults;

/// <summary>Records every call and plays the test's scripted faults; registered only when a test gave a script.</summary>
internal sealed class FaultInterceptor(FaultScript script, TimeProvider clock) : Interceptor
{
    public override async Task<TResponse> UnaryServerHandler<TRequest, TResponse>(
        TRequest request, ServerCallContext context, UnaryServerMethod<TRequest, TResponse> continuation)
    {
        var fault = script.Take(context.Method, Record(request, context));
        if (fault is null)
            return await continuation(request, context);

        var headersSent = false;
        // A dropped answer is left out here unless it carries headers of its own: its headers go
        // out only after the handler has run.
        if (fault.ResponseHeaders.Count > 0 || (fault.Status is not null && !fault.TrailersOnly && !fault.DropAnswer))
        {
            var headers = new Metadata();
            foreach (var (key, value) in fault.ResponseHeaders)
                headers.Add(key, value);
            await context.WriteResponseHeadersAsync(headers);
            headersSent = true;
        }
        if (fault.Delay > TimeSpan.Zero)
            await Task.Delay(fault.Delay, clock, context.CancellationToken);
        if (fault.Hold is { } held)
            await held.WaitAsync(context.CancellationToken);
        // Thrown before the continuation, so the handler never runs.
        if (fault.Status is { } status && !fault.DropAnswer)
            throw new RpcException(new Status(status, fault.Detail));

        var response = await continuation(request, context);
        if (fault.DropAnswer)
        {
            // Response headers can be sent only once, hence the flag.
            if (!headersSent && !fault.TrailersOnly)
                await context.WriteResponseHeadersAsync(new Metadata());
            throw new RpcException(new Status(fault.Status ?? StatusCode.Unavailable, fault.Detail));
        }
        // The rewritten bytes are parsed back into the reply's own type, which keeps unknown
        // fields, so padding survives; bytes that don't parse fail the call.
        if (fault.RewriteReply is { } rewrite && response is IMessage message)
            return (TResponse)message.Descriptor.Parser.ParseFrom(rewrite(message.ToByteArray()));
        return response;
    }

    private static RecordedCall Record<TRequest>(TRequest request, ServerCallContext context)
    {
        var headers = new List<RecordedHeader>();
        foreach (var (key, values) in context.GetHttpContext().Request.Headers)
        {
            foreach (var value in values)
            {
                var text = value ?? "";
                byte[]? bytes = null;
                if (key.EndsWith("-bin", StringComparison.OrdinalIgnoreCase))
                {
                    try
                    {
                        // gRPC may send base64 unpadded: 6 characters gain 2 signs, 8 gain none.
                        bytes = Convert.FromBase64String(text.PadRight(text.Length + (4 - text.Length % 4) % 4, '='));
                    }
                    catch (FormatException)
                    {
                        bytes = null;
                    }
                }
                headers.Add(new RecordedHeader(key, text, bytes));
            }
        }
        var encoded = request is IMessage message ? message.ToByteArray() : [];
        return new RecordedCall(context.Method, headers, encoded);
    }
}
