using System.Reflection;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Core;

/// <summary>The core service: logins, session refresh and start, the server clock, echo and health.
/// StopHammertime and Codegen are left Unimplemented on purpose.</summary>
internal sealed class NakamaApi(
    IAccountStore accounts,
    SessionService sessions,
    AccountIdentities identities,
    EmailCodes emailCodes,
    IDatabaseProbe database,
    TimeProvider clock,
    ILogger<NakamaApi> log) : Nakama.Api.Nakama.NakamaBase
{
    private const int MaxSleepMilliseconds = 30_000;

    private static readonly string s_version =
        typeof(NakamaApi).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    public override Task<EchoResponse> Echo(Empty request, ServerCallContext context) =>
        Task.FromResult(new EchoResponse { Ips = { PeerAddress(context) } });

    public override Task<StringValue> Version(Empty request, ServerCallContext context) =>
        Task.FromResult(new StringValue { Value = s_version });

    public override Task<ServerTime> ServerTime(Empty request, ServerCallContext context) =>
        Task.FromResult(new ServerTime { EpochSeconds = (int)clock.GetUtcNow().ToUnixTimeSeconds() });

    public override Task<Session> SessionRefresh(SessionRefreshRequest request, ServerCallContext context)
    {
        Require.Text(request.Token, "token", 4096);
        return sessions.RefreshAsync(request.Token, context.CancellationToken);
    }

    public override async Task<Session> AuthenticateDevice(AuthenticateDeviceRequest request, ServerCallContext context)
    {
        var device = identities.Device(Require.Present(request.Account, "account").Id, "account.id");
        var devozoId = Require.Text(request.DevozoId, "devozo_id", 128, allowEmpty: true);
        if (request.UtcOffset is < -50_400 or > 50_400)
            throw Require.Invalid("utc_offset is out of range");
        var userId = await LogInAsync(device, context);
        if (devozoId.Length > 0)
            await accounts.LinkAsync(userId, identities.Devozo(devozoId), Now, context.CancellationToken);
        return await StartSessionAsync(userId, context);
    }

    public override async Task<Session> AuthenticateEmail(AuthenticateEmailRequest request, ServerCallContext context)
    {
        var account = Require.Present(request.Account, "account");
        var email = Require.Email(account.Email, "account.email");
        var password = Require.Password(account.Password, "account.password");
        var existing = await accounts.FindIdentityAsync(IdentityKinds.Email, identities.Lookup(IdentityKinds.Email, email), context.CancellationToken);
        if (existing is not null && !PasswordHasher.Verify(password, existing.Secret))
            throw new RpcException(new Status(StatusCode.Unauthenticated, "wrong e-mail address or password"));
        var userId = await LogInAsync(existing ?? identities.Email(email, PasswordHasher.Hash(password)), context);
        return await StartSessionAsync(userId, context);
    }

    public override async Task<Empty> AuthenticateEmailRequestCode(AuthenticateEmailRequestCodeRequest request, ServerCallContext context)
    {
        var email = Require.TypedEmail(request.Email, "email");
        await emailCodes.SendAsync(EmailCodes.LoginPurpose, email, "", context.GetHttpContext().Connection.RemoteIpAddress, context.CancellationToken);
        return new Empty();
    }

    public override async Task<Session> AuthenticateEmailVerifyCode(AuthenticateEmailVerifyCodeRequest request, ServerCallContext context)
    {
        var email = Require.Email(request.Email, "email");
        var code = Require.Text(request.Code, "code", 16);
        await emailCodes.UseAsync(EmailCodes.LoginPurpose, email, "", code, StatusCode.Unauthenticated, context.CancellationToken);
        var userId = await LogInAsync(identities.Email(email, null), context);
        return await StartSessionAsync(userId, context);
    }

    public override Task<Session> AuthenticateGoogle(AuthenticateGoogleRequest request, ServerCallContext context) =>
        ProviderLogInAsync(IdentityKinds.Google, Require.Present(request.Account, "account").Token, "account.token", context);

    public override Task<Session> AuthenticateGoogleWithCode(AuthenticateGoogleWithCodeRequest request, ServerCallContext context) =>
        ProviderLogInAsync(IdentityKinds.Google, request.Code, "code", context, code: true);

    public override Task<Session> AuthenticateApple(AuthenticateAppleRequest request, ServerCallContext context) =>
        ProviderLogInAsync(IdentityKinds.Apple, Require.Present(request.Account, "account").Token, "account.token", context);

    public override Task<Session> AuthenticateFacebook(AuthenticateFacebookRequest request, ServerCallContext context) =>
        ProviderLogInAsync(IdentityKinds.Facebook, Require.Present(request.Account, "account").Token, "account.token", context);

    public override Task<Session> AuthenticateGameCenter(AuthenticateGameCenterRequest request, ServerCallContext context)
    {
        var account = Require.Present(request.Account, "account");
        return ProviderLogInAsync(IdentityKinds.GameCenter, account.Signature, "account.signature", context, expectedSubject: account.PlayerId);
    }

    public override async Task<OnSessionInitResp> OnSessionInit(OnSessionInitReq request, ServerCallContext context)
    {
        var userId = Caller.From(context).RequireUser();
        var platform = Require.Text(request.Platform, "platform", 64, allowEmpty: true);
        var version = Require.Text(request.Version, "version", 64, allowEmpty: true);
        var source = Require.Text(request.InstallSource, "install_source", 128, allowEmpty: true);
        if (request.DvParams is { } targeting && targeting.CustomParams.Count > 200)
            throw Require.Invalid("dv_params.custom_params has more than 200 entries");
        await accounts.SaveClientAttributesAsync(userId, platform, version, source, PeerAddress(context), Now, context.CancellationToken);
        if (request.DvParams is { } dv)
            log.LogInformation("session init {Platform} {Version}: targeting app opens {AppOpens}, sessions {Sessions}, games {Games}, days since install {Days}, {Custom} custom parameters",
                platform, version, dv.AppOpenCount, dv.SessionsCount, dv.GamesCount, dv.DaysSinceInstall, dv.CustomParams.Count);
        else
            log.LogInformation("session init {Platform} {Version} without targeting parameters", platform, version);
        return new OnSessionInitResp();
    }

    public override Task<Empty> Liveness(Empty request, ServerCallContext context) => Task.FromResult(new Empty());

    public override Task<Empty> Readiness(Empty request, ServerCallContext context) => HealthAsync(context);

    public override Task<Empty> Health(Empty request, ServerCallContext context) => HealthAsync(context);

    public override Task<CodegenEchoMessage> CodeGenEcho(CodegenEchoMessage request, ServerCallContext context) => Task.FromResult(request);

    public override async Task<Empty> Sleep(SleepReq request, ServerCallContext context)
    {
        if (request.Duration is < 0 or > MaxSleepMilliseconds)
            throw Require.Invalid($"duration must be 0 to {MaxSleepMilliseconds} milliseconds");
        await Task.Delay(TimeSpan.FromMilliseconds(request.Duration), clock, context.CancellationToken);
        return new Empty();
    }

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    private async Task<Session> ProviderLogInAsync(string kind, string? token, string field, ServerCallContext context, bool code = false,
        string? expectedSubject = null)
    {
        var identity = await identities.ProviderAsync(kind, token, field, StatusCode.Unauthenticated, code, context.CancellationToken);
        if (expectedSubject is not null && identities.Lookup(kind, expectedSubject) != identity.Lookup)
            throw new RpcException(new Status(StatusCode.Unauthenticated, $"{field} was issued for another player"));
        var userId = await LogInAsync(identity, context);
        return await StartSessionAsync(userId, context);
    }

    private async Task<Session> StartSessionAsync(string userId, ServerCallContext context)
    {
        var session = await sessions.StartAsync(userId, context.CancellationToken);
        new Caller(userId, "", IsAdmin: false).AttachTo(context); // so the call's log line names whose login it was
        return session;
    }

    private async Task<string> LogInAsync(IdentityRecord identity, ServerCallContext context)
    {
        var (userId, _, disabled) = await accounts.FindOrCreateAsync(identity, Now, context.CancellationToken);
        if (disabled)
            throw new RpcException(new Status(StatusCode.PermissionDenied, "the account is disabled"));
        return userId;
    }

    private async Task<Empty> HealthAsync(ServerCallContext context)
    {
        try
        {
            await database.ProbeAsync(context.CancellationToken);
        }
        catch (StoreUnavailableException e)
        {
            throw new RpcException(new Status(StatusCode.Unavailable, "the database is not reachable"), e.Message);
        }
        return new Empty();
    }

    private static string PeerAddress(ServerCallContext context) =>
        context.GetHttpContext().Connection.RemoteIpAddress?.ToString() ?? "";
}
