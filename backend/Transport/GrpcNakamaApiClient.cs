using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport;

/// <summary>
/// The client of the core service "nakama.api.Nakama": logins, session refresh, echo, version, server
/// time and session initialisation. It neither logs, retries nor caches; failures fail the task unchanged.
/// </summary>
public class GrpcNakamaApiClient : NakamaClientBase, INakamaApiClient
{
    public const string InstallSourceUnknown = "Unknown";

    private readonly string _installSource;
    private volatile Wire.Nakama.NakamaClient? _grpcClient;
    private volatile INakamaServer? _server;

    public GrpcNakamaApiClient()
        : this(InstallSourceUnknown)
    {
    }

    /// <param name="installSource">How the application was installed: "Unknown", "Store", "DeveloperBuild", ...</param>
    public GrpcNakamaApiClient(string installSource) => _installSource = installSource;

    public virtual void Initialize(INakamaServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        _server = server;
        _grpcClient = new Wire.Nakama.NakamaClient(server.Channel ?? throw new InvalidOperationException("The server connection has no channel yet."));
        MarkReady();
    }

    public virtual async Task<EchoResponse> EchoAsync(CancellationToken cancellationToken = default)
    {
        var reply = await Stub().EchoAsync(new Empty(), cancellationToken: cancellationToken).ConfigureAwait(false);
        return new EchoResponse { Ips = [.. reply.Ips] };
    }

    public virtual async Task WarmupAsync(CancellationToken cancellationToken = default) =>
        await Stub().EchoAsync(new Empty(), cancellationToken: cancellationToken).ConfigureAwait(false);

    public virtual async Task<string> GetVersionAsync(CancellationToken cancellationToken = default) =>
        (await Stub().VersionAsync(new Empty(), cancellationToken: cancellationToken).ConfigureAwait(false)).Value;

    public virtual async Task<ServerTime> GetServerTimeAsync(CancellationToken cancellationToken = default)
    {
        var reply = await Stub().ServerTimeAsync(new Empty(), cancellationToken: cancellationToken).ConfigureAwait(false);
        return new ServerTime { EpochSeconds = reply.EpochSeconds };
    }

    public virtual async Task<Session?> SessionRefreshAsync(string refreshToken, CancellationToken cancellationToken = default)
    {
        Require(refreshToken, "Refresh token cannot be null or empty", nameof(refreshToken));
        var request = new Wire.SessionRefreshRequest { Token = refreshToken };
        return MapSession(await Stub().SessionRefreshAsync(request, LoginHeaders(), cancellationToken: cancellationToken).ConfigureAwait(false));
    }

    public virtual async Task OnSessionInitAsync(CancellationToken cancellationToken = default)
    {
        var server = Server();
        var parameters = await server.GetZOParamsAsync().ConfigureAwait(false);
        var request = new Wire.OnSessionInitReq
        {
            Platform = CallHeaders.PlatformValue,
            InstallSource = _installSource,
            Version = server.ApplicationVersion,
        };
        var dvParams = NakamaProtoMapper.MapDvParams(parameters);
        if (dvParams != null)
            request.DvParams = dvParams;
        await Stub().OnSessionInitAsync(request, server.GetUserMetadata().AsGrpcMetadata(), cancellationToken: cancellationToken).ConfigureAwait(false);
    }

    public virtual async Task<Session?> AuthenticateAppleAsync(string token, CancellationToken cancellationToken = default)
    {
        Require(token, "Token cannot be null or empty", nameof(token));
        var request = new Wire.AuthenticateAppleRequest { Account = new Wire.AccountApple { Token = token } };
        return MapSession(await Stub().AuthenticateAppleAsync(request, LoginHeaders(), cancellationToken: cancellationToken).ConfigureAwait(false));
    }

    public virtual async Task<Session?> AuthenticateGameCenterAsync(AccountGameCenter account, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(account);
        var request = new Wire.AuthenticateGameCenterRequest
        {
            Account = new Wire.AccountGameCenter
            {
                PlayerId = account.PlayerId ?? "",
                BundleId = account.BundleId ?? "",
                TimestampSeconds = account.TimestampSeconds,
                Salt = account.Salt ?? "",
                Signature = account.Signature ?? "",
                PublicKeyUrl = account.PublicKeyUrl ?? "",
            },
        };
        return MapSession(await Stub().AuthenticateGameCenterAsync(request, LoginHeaders(), cancellationToken: cancellationToken).ConfigureAwait(false));
    }

    public virtual async Task<Session?> AuthenticateDeviceAsync(string deviceId, string? devozoId, CancellationToken cancellationToken = default)
    {
        Require(deviceId, "Device ID cannot be null or empty", nameof(deviceId));
        var request = new Wire.AuthenticateDeviceRequest
        {
            Account = new Wire.AccountDevice { Id = deviceId },
            DevozoId = devozoId ?? "",
        };
        return MapSession(await Stub().AuthenticateDeviceAsync(request, LoginHeaders(), cancellationToken: cancellationToken).ConfigureAwait(false));
    }

    public virtual async Task<Session?> AuthenticateEmailAsync(string email, string password, CancellationToken cancellationToken = default)
    {
        Require(email, "Email cannot be null or empty", nameof(email));
        Require(password, "Password cannot be null or empty", nameof(password));
        var request = new Wire.AuthenticateEmailRequest { Account = new Wire.AccountEmail { Email = email, Password = password } };
        return MapSession(await Stub().AuthenticateEmailAsync(request, LoginHeaders(), cancellationToken: cancellationToken).ConfigureAwait(false));
    }

    public virtual async Task<Session?> AuthenticateFacebookAsync(string token, CancellationToken cancellationToken = default)
    {
        Require(token, "Token cannot be null or empty", nameof(token));
        var request = new Wire.AuthenticateFacebookRequest { Account = new Wire.AccountFacebook { Token = token } };
        return MapSession(await Stub().AuthenticateFacebookAsync(request, LoginHeaders(), cancellationToken: cancellationToken).ConfigureAwait(false));
    }

    public virtual async Task<Session?> AuthenticateGoogleAsync(string token, CancellationToken cancellationToken = default)
    {
        Require(token, "Token cannot be null or empty", nameof(token));
        var request = new Wire.AuthenticateGoogleRequest { Account = new Wire.AccountGoogle { Token = token } };
        return MapSession(await Stub().AuthenticateGoogleAsync(request, LoginHeaders(), cancellationToken: cancellationToken).ConfigureAwait(false));
    }

    public virtual async Task<Session?> AuthenticateGoogleWithCodeAsync(string code, CancellationToken cancellationToken = default)
    {
        Require(code, "Code cannot be null or empty", nameof(code));
        var request = new Wire.AuthenticateGoogleWithCodeRequest { Code = code };
        return MapSession(await Stub().AuthenticateGoogleWithCodeAsync(request, LoginHeaders(), cancellationToken: cancellationToken).ConfigureAwait(false));
    }

    public virtual async Task AuthenticateEmailRequestCodeAsync(string email, CancellationToken cancellationToken = default)
    {
        Require(email, "Email cannot be null or empty", nameof(email));
        var request = new Wire.AuthenticateEmailRequestCodeRequest { Email = email };
        await Stub().AuthenticateEmailRequestCodeAsync(request, LoginHeaders(), cancellationToken: cancellationToken).ConfigureAwait(false);
    }

    public virtual async Task<Session?> AuthenticateEmailVerifyCodeAsync(string email, string code, CancellationToken cancellationToken = default)
    {
        Require(email, "Email cannot be null or empty", nameof(email));
        Require(code, "Code cannot be null or empty", nameof(code));
        var request = new Wire.AuthenticateEmailVerifyCodeRequest { Email = email, Code = code };
        return MapSession(await Stub().AuthenticateEmailVerifyCodeAsync(request, LoginHeaders(), cancellationToken: cancellationToken).ConfigureAwait(false));
    }

    public static Session? MapSession(Wire.Session? session) => session == null
        ? null
        : new Session { Token = session.Token, RefreshToken = session.RefreshToken, UserId = session.UserId };

    private static void Require(string? value, string message, string parameter)
    {
        if (string.IsNullOrEmpty(value))
            throw new ArgumentException(message, parameter);
    }

    private Wire.Nakama.NakamaClient Stub() =>
        _grpcClient ?? throw new InvalidOperationException("The core API client is used before the server connection initialised it.");

    private INakamaServer Server() =>
        _server ?? throw new InvalidOperationException("The core API client is used before the server connection initialised it.");

    private Metadata LoginHeaders() => Server().GetServerMetadata().AsGrpcMetadata();
}
