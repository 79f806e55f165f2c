using System.Globalization;
using Grpc.Core;

namespace Bastionfray.Server.Hosting.Transport;

/// <summary>A gRPC status answered before any service runs: trailers-only, as gRPC itself answers errors.</summary>
internal static class GrpcRefusal
{
    public static Task WriteAsync(HttpContext context, StatusCode status, string detail)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/grpc";
        response.Headers["grpc-status"] = ((int)status).ToString(CultureInfo.InvariantCulture);
        response.Headers["grpc-message"] = detail;
        return response.CompleteAsync();
    }
}
