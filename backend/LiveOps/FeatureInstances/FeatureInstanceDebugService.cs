#if DEBUG
using System.Globalization;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.Transport.Clients;
using Grpc.Core;
using Wire = Nakama.Api;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.LiveOps.FeatureInstances;

/// <summary>The schedule's debug calls; failures are thrown.</summary>
public interface IFeatureInstanceDebugClient : INakamaClient
{
    Task DebugEnd(string instanceId, CancellationToken cancellationToken = default);
    Task<FeatureInstanceConfig?> UpsertConfig(FeatureInstanceConfig config, CancellationToken cancellationToken = default);
    Task DeleteConfig(string configId, CancellationToken cancellationToken = default);
    Task DebugSetParent(IEnumerable<string> containerIds, string parentContainerId, CancellationToken cancellationToken = default);
}

public interface IFeatureInstanceDebugService
{
    Task<Result<FeatureInstanceError>> DebugEndAsync(string instanceId, CancellationToken cancellationToken = default);
    Task<Result<FeatureInstanceConfig?, FeatureInstanceError>> UpsertConfigAsync(FeatureInstanceConfig config, CancellationToken cancellationToken = default);
    Task<Result<FeatureInstanceError>> DeleteConfigAsync(string configId, CancellationToken cancellationToken = default);
    Task<Result<FeatureInstanceError>> DebugSetParentAsync(IEnumerable<string> containerIds, string parentContainerId, CancellationToken cancellationToken = default);
}

public sealed class GrpcFeatureInstanceDebugClient : GrpcServiceClient<Wire.FeatureInstanceService.FeatureInstanceServiceClient>, IFeatureInstanceDebugClient
{
    protected override Wire.FeatureInstanceService.FeatureInstanceServiceClient CreateStub(CallInvoker channel) => new(channel);

    public async Task DebugEnd(string instanceId, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(instanceId)) throw new ArgumentNullException(nameof(instanceId), "instanceId cannot be null, empty, or whitespace");
        await Stub.FeatureInstanceDebugEndAsync(new Wire.FeatureInstanceDebugEndReq { InstanceId = instanceId }, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
    }

    public async Task<FeatureInstanceConfig?> UpsertConfig(FeatureInstanceConfig config, CancellationToken cancellationToken = default)
    {
        if (config is null) throw new ArgumentNullException(nameof(config), "config cannot be null");
        var request = new Wire.FeatureInstanceUpsertConfigReq { Config = FeatureInstanceProtoMapper.MapFeatureInstanceConfig(config) };
        var reply = await Stub.FeatureInstanceUpsertConfigAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        return FeatureInstanceProtoMapper.MapFeatureInstanceConfig(reply.Config);
    }

    public async Task DeleteConfig(string configId, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(configId)) throw new ArgumentNullException(nameof(configId), "configId cannot be null, empty, or whitespace");
        await Stub.FeatureInstanceDeleteConfigAsync(new Wire.FeatureInstanceDeleteConfigReq { ConfigId = configId }, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
    }

    public async Task DebugSetParent(IEnumerable<string> containerIds, string parentContainerId, CancellationToken cancellationToken = default)
    {
        if (containerIds is null) throw new ArgumentNullException(nameof(containerIds), "containerIds cannot be null");
        if (string.IsNullOrWhiteSpace(parentContainerId))
            throw new ArgumentNullException(nameof(parentContainerId), "parentContainerId cannot be null, empty, or whitespace");
        var request = new Wire.FeatureInstanceDebugSetParentReq { ParentContainerId = parentContainerId };
        foreach (string id in containerIds) request.ContainerIds.Add(id);
        await Stub.FeatureInstanceDebugSetParentAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
    }
}

/// <summary>The schedule's debug calls as results: arguments checked before anything is sent.</summary>
public sealed class FeatureInstanceDebugService(IFeatureInstanceDebugClient client) : IFeatureInstanceDebugService
{
    public const string NotReadyMessage = "IFeatureInstanceDebugClient is not initialized. Call INakamaApiService.InitializeAsync() first.";

    readonly IFeatureInstanceDebugClient _client = client ?? throw new ArgumentNullException(nameof(client));

    public Task<Result<FeatureInstanceError>> DebugEndAsync(string instanceId, CancellationToken cancellationToken = default) =>
        string.IsNullOrWhiteSpace(instanceId) ? Invalid("instanceId is null, empty, or whitespace.") : RunAsync(t => _client.DebugEnd(instanceId, t), cancellationToken);

    public async Task<Result<FeatureInstanceConfig?, FeatureInstanceError>> UpsertConfigAsync(FeatureInstanceConfig config, CancellationToken cancellationToken = default)
    {
        if (config is null) return new Error<FeatureInstanceError>(FeatureInstanceError.InvalidArgument, "config is null.");
        if (!_client.IsReady) return new Error<FeatureInstanceError>(FeatureInstanceError.NotReady, NotReadyMessage);
        try
        {
            return Result<FeatureInstanceConfig?, FeatureInstanceError>.Success(await _client.UpsertConfig(config, cancellationToken).ConfigureAwait(false));
        }
        catch (Exception e)
        {
            return Failed(e, cancellationToken);
        }
    }

    public Task<Result<FeatureInstanceError>> DeleteConfigAsync(string configId, CancellationToken cancellationToken = default) =>
        string.IsNullOrWhiteSpace(configId) ? Invalid("configId is null, empty, or whitespace.") : RunAsync(t => _client.DeleteConfig(configId, t), cancellationToken);

    public Task<Result<FeatureInstanceError>> DebugSetParentAsync(IEnumerable<string> containerIds, string parentContainerId, CancellationToken cancellationToken = default)
    {
        if (containerIds is null) return Invalid("containerIds is null.");
        if (string.IsNullOrWhiteSpace(parentContainerId)) return Invalid("parentContainerId is null, empty, or whitespace.");
        List<string> ids;
        try
        {
            ids = [.. containerIds];
        }
        catch (Exception e)
        {
            return Task.FromResult<Result<FeatureInstanceError>>(Failed(e, cancellationToken));
        }
        if (ids.Count == 0) return Invalid("containerIds is empty.");
        int blank = ids.FindIndex(string.IsNullOrWhiteSpace);
        if (blank >= 0)
            return Invalid(string.Format(CultureInfo.InvariantCulture, "{0} contains a null, empty, or whitespace entry at index {1}.", "containerIds", blank));
        return RunAsync(t => _client.DebugSetParent(ids, parentContainerId, t), cancellationToken);
    }

    async Task<Result<FeatureInstanceError>> RunAsync(Func<CancellationToken, Task> call, CancellationToken cancellationToken)
    {
        if (!_client.IsReady) return new Error<FeatureInstanceError>(FeatureInstanceError.NotReady, NotReadyMessage);
        try
        {
            await call(cancellationToken).ConfigureAwait(false);
            return Result<FeatureInstanceError>.Success();
        }
        catch (Exception e)
        {
            return Failed(e, cancellationToken);
        }
    }

    static Error<FeatureInstanceError> Failed(Exception e, CancellationToken cancellationToken) =>
        new(e is OperationCanceledException && cancellationToken.IsCancellationRequested ? FeatureInstanceError.Cancelled : FeatureInstanceError.RequestFailed, e);

    static Task<Result<FeatureInstanceError>> Invalid(string message) =>
        Task.FromResult<Result<FeatureInstanceError>>(new Error<FeatureInstanceError>(FeatureInstanceError.InvalidArgument, message));
}
#endif
