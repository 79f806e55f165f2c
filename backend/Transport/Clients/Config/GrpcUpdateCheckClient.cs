using Bastionfray.Backend.Core.Model;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Config;

/// <summary>The update check, and in debug builds the administration of its rules.</summary>
public sealed class GrpcUpdateCheckClient : GrpcServiceClient<Wire.UpdateCheck.UpdateCheckClient>, IUpdateCheckClient
{
    protected override Wire.UpdateCheck.UpdateCheckClient CreateStub(CallInvoker channel) => new(channel);

    public async Task<CompetitiveEventsMinVersionResp> GetCompetitiveEventsMinVersion(CancellationToken token)
    {
        Wire.GetCompetitiveEventsMinVersionResp reply = await Stub.GetCompetitiveEventsMinVersionAsync(new Wire.GetCompetitiveEventsMinVersionReq(), UserHeaders(), null, token).ConfigureAwait(false);
        return new CompetitiveEventsMinVersionResp { MinVersionCompetitiveEvents = reply.MinVersionCompetitiveEvents };
    }

    public async Task<UpdateCheckResponse> UpdateCheck(MobilePlatform platform, string currentVersion, CancellationToken token)
    {
        // The version first: a missing one is reported even when the platform is out of range too.
        var request = new Wire.UpdateCheckRequest { CurrentVersion = currentVersion };
        request.Platform = GrpcUpdateCheckProtoMapper.MapToPlatform(platform);
        Wire.UpdateCheckResponse reply = await Stub.UpdateCheckAsync(request, ServerHeaders(), null, token).ConfigureAwait(false);
        return GrpcUpdateCheckProtoMapper.MapToUpdateCheckResponse(reply);
    }

#if DEBUG
    public async Task<CompetitiveEventsMinVersionResp> UpdateCompetitiveEventsMinVersion(string minVersionCompetitiveEvents, CancellationToken token)
    {
        var request = new Wire.UpdateCompetitiveEventsMinVersionReq { MinVersionCompetitiveEvents = minVersionCompetitiveEvents };
        Wire.UpdateCompetitiveEventsMinVersionResp reply = await Stub.UpdateCompetitiveEventsMinVersionAsync(request, UserHeaders(), null, token).ConfigureAwait(false);
        return new CompetitiveEventsMinVersionResp { MinVersionCompetitiveEvents = reply.MinVersionCompetitiveEvents };
    }

    public async Task ResetCompetitiveEventsMinVersion(CancellationToken token) =>
        await Stub.ResetCompetitiveEventsMinVersionAsync(new Wire.ResetCompetitiveEventsMinVersionReq(), UserHeaders(), null, token).ConfigureAwait(false);

    public async Task<bool> AddUpdateCheckRule(MobilePlatform platform, string versionStart, string versionEnd, UpdateCheckAction action, CancellationToken token) =>
        (await Stub.AddUpdateCheckRuleAsync(RuleRequest(platform, versionStart, versionEnd, action), UserHeaders(), null, token).ConfigureAwait(false)).Value;

    public async Task<bool> RemoveUpdateCheckRule(MobilePlatform platform, string versionStart, string versionEnd, UpdateCheckAction action, CancellationToken token) =>
        (await Stub.RemoveUpdateCheckRuleAsync(RuleRequest(platform, versionStart, versionEnd, action), UserHeaders(), null, token).ConfigureAwait(false)).Value;

    public async Task<bool> ClearAllUpdateCheckRules(CancellationToken token) =>
        (await Stub.ClearAllUpdateCheckRulesAsync(new Empty(), UserHeaders(), null, token).ConfigureAwait(false)).Value;

    static Wire.UpdateCheckRuleRequest RuleRequest(MobilePlatform platform, string versionStart, string versionEnd, UpdateCheckAction action)
    {
        var request = new Wire.UpdateCheckRuleRequest { Platform = GrpcUpdateCheckProtoMapper.MapToPlatform(platform) };
        request.VersionStart = versionStart;
        request.VersionEnd = versionEnd;
        request.Action = GrpcUpdateCheckProtoMapper.MapToUpdateCheckAction(action);
        return request;
    }
#endif
}
