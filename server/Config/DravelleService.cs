using System.Text.Json;
using Bastionfray.Server.Core;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Config;

/// <summary>
/// Remote-configuration documents by configuration id. The asking feature is checked
/// but chooses nothing: one document serves every feature. Without a document, GetDravelleConfig
/// answers NotFound and the fallback variant an empty object.
/// </summary>
internal sealed class DravelleService(IDravelleStore store, TimeProvider clock) : Dravelle.DravelleBase
{
    public const int MaxIdLength = 128;
    public const int MaxJsonLength = 256 * 1024;
    private const string EmptyConfig = "{}";

    public override async Task<SetDravelleConfigResp> SetDravelleConfigDebug(SetDravelleConfigReq request, ServerCallContext context)
    {
        string id = Require.Text(request.ConfigId, "config_id", MaxIdLength);
        string json = Json(request.ConfigJson);
        await store.SetAsync(id, json, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.CancellationToken);
        return new SetDravelleConfigResp { ConfigId = id, ConfigJson = json };
    }

    public override async Task<GetDravelleConfigResp> GetDravelleConfig(GetDravelleConfigReq request, ServerCallContext context)
    {
        string id = Ids(request);
        string json = await store.GetAsync(id, context.CancellationToken)
            ?? throw new RpcException(new Status(StatusCode.NotFound, $"no configuration '{id}'"));
        return new GetDravelleConfigResp { ConfigId = id, ConfigJson = json };
    }

    public override async Task<GetDravelleConfigResp> GetDravelleConfigWithFallback(GetDravelleConfigReq request, ServerCallContext context)
    {
        string id = Ids(request);
        return new GetDravelleConfigResp { ConfigId = id, ConfigJson = await store.GetAsync(id, context.CancellationToken) ?? EmptyConfig };
    }

    private static string Ids(GetDravelleConfigReq request)
    {
        string id = Require.Text(request.ConfigId, "config_id", MaxIdLength);
        Require.Text(request.FeatureId, "feature_id", MaxIdLength);
        return id;
    }

    private static string Json(string text)
    {
        if (text.Length == 0)
            throw Require.Invalid("config_json is required");
        if (text.Length > MaxJsonLength)
            throw Require.Invalid($"config_json is longer than {MaxJsonLength} characters");
        try
        {
            using var document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw Require.Invalid("config_json is not JSON: " + e.Message);
        }
        return text;
    }
}
