using Bastionfray.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.LiveOps;

/// <summary>The live-ops schedule from content/liveops: its table, the schedule and the feature-instance service.</summary>
internal static class LiveOpsFamily
{
    public static IEnumerable<SchemaFamily> Schemas => [LiveOpsStore.Schema];

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<LiveOpsStore>();
        services.AddSingleton(s => new LiveOpsSchedule(LiveOpsContent.Load(s.GetRequiredService<LiveOpsSettings>().Folder ?? LiveOpsContent.DefaultFolder()),
            s.GetRequiredService<LiveOpsStore>(), s.GetRequiredService<TimeProvider>()));
        services.AddSingleton<LiveOpsService>();
    }

    public static void Map(WebApplication app)
    {
        // Read the feature files now, so one that does not read stops the start rather than a later call.
        app.Services.GetRequiredService<LiveOpsSchedule>();
        app.MapGrpcService<LiveOpsService>();
    }
}
