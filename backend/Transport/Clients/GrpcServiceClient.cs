using Grpc.Core;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport.Clients;

/// <summary>
/// A typed client of one game-server service: the server connection hands it its channel on every
/// initialisation, and each operation makes one unary call with headers built afresh, the caller's
/// cancellation token and no deadline of its own. It neither retries, caches nor checks readiness.
/// </summary>
public abstract class GrpcServiceClient<TStub> : NakamaClientBase, IInitializable where TStub : class
{
    INakamaServer? _server;
    TStub? _grpcClient;

    protected abstract TStub CreateStub(CallInvoker channel);

    public void Initialize(INakamaServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        CallInvoker channel = server.Channel ?? throw new InvalidOperationException(GetType().Name + " was given a server connection without a channel.");
        _server = server;
        _grpcClient = CreateStub(channel);
        MarkReady();
    }

    protected INakamaServer Server => _server ?? throw NotInitialized();

    protected TStub Stub => _grpcClient ?? throw NotInitialized();

    /// <summary>The user-call headers: <paramref name="userToken"/>, or the current session's token.</summary>
    protected Metadata UserHeaders(string? userToken = null) => Server.GetUserMetadata(userToken).AsGrpcMetadata();

    /// <summary>The login-call headers, authorised by the server key.</summary>
    protected Metadata ServerHeaders() => Server.GetServerMetadata().AsGrpcMetadata();

    /// <summary>A gRPC Cancelled caused by the caller's own token, as an operation-cancelled failure.</summary>
    protected static OperationCanceledException CancelledByCaller(RpcException error, CancellationToken cancellationToken) =>
        new(error.Message, error, cancellationToken);

    InvalidOperationException NotInitialized() => new(GetType().Name + " is not initialized.");
}
