/*
 * Answers clients that ask whether they should update, and lets admin sessions edit the rules
 * behind that answer. A check loads the platform's rules from the store, drops those whose version
 * range does not cover the client, and returns the strictest remaining action with the platform's
 * update address. Rule edits go through Rule, which validates and trims a request into the exact
 * values the store matches on, so adding and removing agree on what the same rule is. The
 * competitive-events minimum is a separate stored value, with the settings as fallback.
 */
using Bastionfray.Server.Core;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Config;

/// <summary>
/// The update check and its rules. The answer always carries an action (NONE when no rule matches),
/// because a reply without one reads as FORCE on the client. When several rules match, the strictest wins.
/// Changing rules or the competitive-events minimum is for admin sessions only.
/// </summary>
internal sealed class UpdateCheckService(IUpdateCheckStore store, UpdateCheckSettings settings) : Nakama.Api.UpdateCheck.UpdateCheckBase
{
    public override async Task<UpdateCheckResponse> UpdateCheck(UpdateCheckRequest request, ServerCallContext context)
    {
        int platform = Platform(request.Platform);
        // Parsed before the store is read, so a malformed version is refused instead of being
        // answered with NONE.
        var version = Version(request.CurrentVersion, "current_version");
        var action = UpdateCheckAction.None;
        foreach (var rule in await store.RulesAsync(platform, context.CancellationToken))
        {
            // The comparison is strict and starts from NONE, so store order does not matter:
            // Recommend then Force ends at Force (2 > 1), and Force then Recommend stays there (1
            // > 2 fails).
            if (Matches(rule, version) && Strictness((UpdateCheckAction)rule.Action) > Strictness(action))
                action = (UpdateCheckAction)rule.Action;
        }
        return new UpdateCheckResponse { Action = action, UpdateUrl = settings.UpdateUrl(request.Platform) };
    }

    public override async Task<BoolValue> AddUpdateCheckRule(UpdateCheckRuleRequest request, ServerCallContext context)
    {
        RequireAdmin(context);
        return new BoolValue { Value = await store.AddRuleAsync(Rule(request), context.CancellationToken) };
    }

    public override async Task<BoolValue> RemoveUpdateCheckRule(UpdateCheckRuleRequest request, ServerCallContext context)
    {
        RequireAdmin(context);
        return new BoolValue { Value = await store.RemoveRuleAsync(Rule(request), context.CancellationToken) };
    }

    public override async Task<BoolValue> ClearAllUpdateCheckRules(Empty request, ServerCallContext context)
    {
        RequireAdmin(context);
        await store.ClearRulesAsync(context.CancellationToken);
        return new BoolValue { Value = true };
    }

    /// <summary>
    /// The fallback applies only when the store returns null, which is the state a reset leaves
    /// behind.
    /// </summary>
    public override async Task<GetCompetitiveEventsMinVersionResp> GetCompetitiveEventsMinVersion(GetCompetitiveEventsMinVersionReq request, ServerCallContext context) =>
        new() { MinVersionCompetitiveEvents = await store.CompetitiveMinVersionAsync(context.CancellationToken) ?? settings.CompetitiveEventsMinVersion };

    public override async Task<UpdateCompetitiveEventsMinVersionResp> UpdateCompetitiveEventsMinVersion(UpdateCompetitiveEventsMinVersionReq request, ServerCallContext context)
    {
        RequireAdmin(context);
        // Called for its exception alone; what gets stored is the trimmed text, not the parsed
        // version.
        Version(request.MinVersionCompetitiveEvents, "min_version_competitive_events");
        string version = request.MinVersionCompetitiveEvents.Trim();
        await store.SetCompetitiveMinVersionAsync(version, context.CancellationToken);
        return new UpdateCompetitiveEventsMinVersionResp { MinVersionCompetitiveEvents = version };
    }

    public override async Task<ResetCompetitiveEventsMinVersionResp> ResetCompetitiveEventsMinVersion(ResetCompetitiveEventsMinVersionReq request, ServerCallContext context)
    {
        RequireAdmin(context);
        // Null deletes the stored value, so later reads fall back to the settings.
        await store.SetCompetitiveMinVersionAsync(null, context.CancellationToken);
        return new ResetCompetitiveEventsMinVersionResp();
    }

    // Not named "Debug", so the session interceptor leaves these to the service.
    private static void RequireAdmin(ServerCallContext context)
    {
        // Runs first in the changing methods, so a caller without admin rights is turned away
        // before the request is validated or the store touched.
        if (!Caller.From(context).IsAdmin)
            throw new RpcException(new Status(StatusCode.PermissionDenied, "changing update rules needs an admin session"));
    }

    /// <summary>
    /// Both bounds are inclusive and an empty one is skipped. A non-empty bound that does not parse
    /// makes the whole rule fail to match, so it cannot widen into an unbounded one.
    /// </summary>
    private static bool Matches(UpdateRule rule, AppVersion version) =>
        (rule.VersionStart.Length == 0 || (AppVersion.TryParse(rule.VersionStart, out var start) && version >= start)) &&
        (rule.VersionEnd.Length == 0 || (AppVersion.TryParse(rule.VersionEnd, out var end) && version <= end));

    /// <summary>
    /// Ranks actions explicitly, so the choice does not depend on the enum's numeric values; an
    /// unknown stored number ranks with NONE and never wins.
    /// </summary>
    private static int Strictness(UpdateCheckAction action) => action switch
    {
        UpdateCheckAction.Force => 2,
        UpdateCheckAction.Recommend => 1,
        _ => 0,
    };

    internal static UpdateRule Rule(UpdateCheckRuleRequest request)
    {
        int platform = Platform(request.Platform);
        if (!System.Enum.IsDefined(request.Action))
            throw Require.Invalid($"action {(int)request.Action} is not an update action");
        string start = request.VersionStart.Trim(), end = request.VersionEnd.Trim();
        AppVersion? from = start.Length == 0 ? null : Version(start, "version_start");
        AppVersion? to = end.Length == 0 ? null : Version(end, "version_end");
        // An open end leaves its variable null and skips this check. Equal bounds pass and cover a
        // single version, while 1.5.0 to 1.4.2 is refused because no version could match it.
        if (from is { } f && to is { } t && f > t)
            throw Require.Invalid("version_start is after version_end");
        return new UpdateRule(platform, start, end, (int)request.Action);
    }

    /// <summary>
    /// Protobuf passes on enum numbers it does not know, so the range has to be checked here before
    /// the value reaches a query or a stored rule.
    /// </summary>
    private static int Platform(MobilePlatform platform) => System.Enum.IsDefined(platform)
        ? (int)platform
        : throw Require.Invalid($"platform {(int)platform} is not a mobile platform");

    private static AppVersion Version(string text, string field) => AppVersion.TryParse(text, out var version)
        ? version
        : throw Require.Invalid($"{field} is not a version of up to four numbers such as 1.4.2");
}
