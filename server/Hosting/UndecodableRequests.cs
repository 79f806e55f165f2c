using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// A request body that does not decode fails before any interceptor runs, and gRPC would answer it
/// Unknown; every other failure is mapped by <see cref="CallLogInterceptor"/>. This names it.
/// </summary>
internal static class UndecodableRequests
{
    private const string UnknownStatus = "2";
    private const string InvalidArgumentStatus = "3";

    public static void UseUndecodableRequestStatus(this WebApplication app) => app.Use(async (context, next) =>
    {
        context.Response.OnStarting(static state =>
        {
            var headers = ((HttpResponse)state).Headers;
            if (headers["grpc-status"] == UnknownStatus)
            {
                headers["grpc-status"] = InvalidArgumentStatus;
                headers["grpc-message"] = "the request could not be decoded";
            }
            return Task.CompletedTask;
        }, context.Response);
        await next(context);
    });
}
