using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Nakama.Api;

// Listens on the address given (127.0.0.1:0 by default) and prints "listening on URL".
var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.ClearProviders();
builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(
    System.Net.IPEndPoint.Parse(args.Length > 0 ? args[0] : "127.0.0.1:0"), listen => listen.Protocols = HttpProtocols.Http2));
builder.Services.AddGrpc();
var app = builder.Build();
app.MapGrpcService<EchoOnly>();
app.Lifetime.ApplicationStarted.Register(() => Console.WriteLine("listening on " + app.Urls.First()));
await app.RunAsync();

/// <summary>Echo as the game server answers it (the caller's address), every other method unimplemented.</summary>
internal sealed class EchoOnly : Nakama.Api.Nakama.NakamaBase
{
    public override Task<EchoResponse> Echo(Empty request, ServerCallContext context) =>
        Task.FromResult(new EchoResponse { Ips = { context.Peer } });
}
