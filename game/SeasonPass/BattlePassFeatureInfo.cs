/*
 * Gives screens one shape for a pass, whether it is live in a container or stored in the cache,
 * and answers missing data with empty collections, zeros or fallbacks instead of exceptions. Each
 * constructor settles identity, data and timing once, and the other properties are computed from
 * these on each read. Tag numbers all go through the static ReadInt of BattlePassFeatureBody, so
 * both classes parse them alike. Data is held by reference, not copied.
 */
using System.Globalization;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// A read-only view of one season pass, built from a bound container or from a record of the feature
/// cache; fixed when built, so callers that need current values take a fresh one.
/// </summary>
public sealed class BattlePassFeatureInfo
{
    /// <summary>
    /// Shared by all views without data, so that readers can enumerate or look up without a null
    /// check.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> EmptyTags = new Dictionary<string, string>();
    public static readonly IReadOnlyDictionary<string, BattlePassTrackData> EmptyTracks = new Dictionary<string, BattlePassTrackData>();

    /// <summary>
    /// ConfigVersion, IsPermanent and IsFromCache keep their defaults here, so a container without
    /// season timing does not count as running.
    /// </summary>
    public BattlePassFeatureInfo(IBattlePassContainer container, bool isSelected, string featureId)
    {
        ContainerId = container.ContainerId;
        InstanceId = container.BackendInstanceId;
        FeatureId = featureId;
        IsSelected = isSelected;
        BattlePassData? data = container.CurrentData;
        // Data that exists before the first sync is withheld: Data stays null and the view reads
        // as empty until HasSyncedOnce is true.
        IsReady = container.HasSyncedOnce && data is not null;
        Data = IsReady ? data : null;
        Body = new BattlePassFeatureBody(Data);
        if (container.TryGetSeasonTiming(out FeatureInstanceTiming timing)) Timing = timing;
    }

    public BattlePassFeatureInfo(BattlePassCachedFeature feature, DateTime nowUtc, bool isSelected)
    {
        FeatureId = feature.FeatureId;
        ContainerId = feature.ContainerId;
        InstanceId = feature.InstanceId;
        ConfigVersion = feature.ConfigVersion;
        IsPermanent = feature.IsPermanent;
        IsSelected = isSelected;
        IsFromCache = true;
        Data = feature.Data;
        IsReady = Data is not null;
        Body = new BattlePassFeatureBody(Data);
        // Timing needs both bounds. With one missing it stays null, and IsRunning falls back to
        // IsPermanent.
        if (feature.StartUtc is { } start && feature.EndUtc is { } end)
        {
            // The state comes from the clock, not from the record's stored State. For 10:00 to
            // 12:00 seen at 11:00 it is Running, with one hour to the end and minus one hour to
            // the start; at exactly 12:00 it is Finished.
            FeatureState state = nowUtc < start ? FeatureState.NotStarted : nowUtc >= end ? FeatureState.Finished : FeatureState.Running;
            Timing = new FeatureInstanceTiming(start, end, end - nowUtc, start - nowUtc, state);
        }
    }

    public string FeatureId { get; }
    public string ContainerId { get; }
    public string InstanceId { get; }
    public string? ConfigVersion { get; }
    public bool IsSelected { get; }
    public bool IsPermanent { get; }
    public bool IsReady { get; }
    public bool IsFromCache { get; }
    public BattlePassFeatureBody Body { get; }
    public FeatureInstanceTiming? Timing { get; }
    public BattlePassData? Data { get; }

    public bool HasTiming => Timing is not null;
    public DateTime? StartUtc => Timing?.StartUtc;
    public DateTime? EndUtc => Timing?.EndUtc;
    public TimeSpan? Remaining => Timing?.Remaining;
    public FeatureState? State => Timing?.State;
    /// <summary>
    /// Known timing outranks permanence: a permanent pass whose bounds have ended is not running.
    /// </summary>
    public bool IsRunning => State == FeatureState.Running || (Timing is null && IsPermanent);
    public IReadOnlyDictionary<string, string> Tags => Data?.Tags ?? EmptyTags;
    public IReadOnlyDictionary<string, BattlePassTrackData> Tracks => Data?.Tracks ?? EmptyTracks;
    public BattlePassInfiniteRewardConfig? InfiniteReward => Data?.InfiniteReward;
    public int InfiniteClaimCount => Data?.InfiniteClaimCount ?? 0;
    /// <summary>
    /// A missing balance and a missing tokens entry both read as 0, so 0 does not tell whether data
    /// has arrived.
    /// </summary>
    public int Tokens => Data?.Balance is { } balance && balance.TryGetValue("tokens", out int tokens) ? tokens : 0;
    /// <summary>
    /// The fallback of -1 keeps a missing or unreadable tag apart from a real 0; TokensGain falls
    /// back to 0, where the two look the same.
    /// </summary>
    public int HeroType => GetIntTag("HeroType", -1);
    public int TokensGain => GetIntTag("TokensGain", 0);
    public int EffortDays => GetIntTag("EffortDays", -1);

    public int GetIntTag(string key, int fallback) => BattlePassFeatureBody.ReadInt(Tags, key, fallback);

    /// <summary>
    /// A blank or unknown track, or one without milestones, gives false and a null milestone, so
    /// callers need no earlier check of the track.
    /// </summary>
    public bool TryGetMilestone(string trackId, int milestoneNum, out BattlePassMilestoneData? milestone)
    {
        milestone = null;
        if (string.IsNullOrWhiteSpace(trackId) || !Tracks.TryGetValue(trackId, out BattlePassTrackData? track) || track?.Milestones is null) return false;
        return track.Milestones.TryGetValue(milestoneNum, out milestone);
    }
}

/// <summary>Reads the values the live-ops configuration puts into a pass's tags.</summary>
public sealed class BattlePassFeatureBody(BattlePassData? data)
{
    /// <summary>
    /// A null argument becomes an empty data object, so the properties below need no null check on
    /// it.
    /// </summary>
    readonly BattlePassData _data = data ?? new BattlePassData();

    public int HeroType => ReadInt("HeroType", -1);
    /// <summary>
    /// Reads the same tag as TokensGain of BattlePassFeatureInfo, under another name.
    /// </summary>
    public int TokensPerMatch => ReadInt("TokensGain", 0);
    public int EffortDays => ReadInt("EffortDays", -1);
    public Dictionary<string, BattlePassTrackData>? Tracks => _data.Tracks;
    public Dictionary<string, string>? Tags => _data.Tags;
    public BattlePassInfiniteRewardConfig? InfiniteReward => _data.InfiniteReward;

    /// <summary>
    /// Missing tags, a missing key and unreadable text all give the fallback. A tag of " +12 "
    /// reads as 12, while "1,000" and "2147483648", one above the largest int, give the fallback.
    /// </summary>
    public int ReadInt(string key, int fallback) => ReadInt(_data.Tags, key, fallback);

    /// <summary>A 32-bit decimal integer with blanks around it and one sign allowed, else the fallback.</summary>
    public static int ReadInt(IReadOnlyDictionary<string, string>? tags, string key, int fallback) =>
        tags is not null && tags.TryGetValue(key, out string? text)
        && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : fallback;
}
