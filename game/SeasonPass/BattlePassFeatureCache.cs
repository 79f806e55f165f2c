/*
 * Keeps one account's season pass records in memory and mirrors them to a JSON file. The
 * constructor loads the file, SelectUser starts a blank save when the account changes, and
 * Invalidate and UpdateCommittedData ignore calls for an account other than the saved one.
 * ReplaceFromFetch merges a new feature list under the invalidation marks, which hold back records
 * until their container has been freshly fetched. The getters filter records by the time passed
 * in, so a pass can start or expire without a change to the save.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.SeasonPass;

/// <summary>One season pass of the last feature list, with its last committed data and time bounds.</summary>
public sealed class BattlePassCachedFeature
{
    public string FeatureId = "";
    public string ContainerId = "";
    public string InstanceId = "";
    public string? ConfigVersion;
    public bool IsPermanent;
    public FeatureState? State;
    public DateTime? StartUtc;
    public DateTime? EndUtc;
    public BattlePassData? Data;

    /// <summary>Has data, is not finished, and lies within its bounds (or is permanent when it has none).</summary>
    public bool IsCurrent(DateTime nowUtc)
    {
        // Finished hides the record even when its time bounds still include the present moment.
        if (Data is null || State == FeatureState.Finished) return false;
        // The start is inclusive and the end exclusive: for 10:00 to 12:00, 10:00 is current and
        // 12:00 is not. With only one bound known, neither is checked and IsPermanent decides.
        if (StartUtc is { } start && EndUtc is { } end) return start <= nowUtc && nowUtc < end;
        return IsPermanent;
    }
}

/// <summary>
/// The device file "battle-pass-features.json": the season passes of one account's last feature
/// list, so the screens show the pass at once and offline. Load and write errors never stop the
/// game; they are kept in <see cref="LastError"/>.
/// </summary>
public sealed class BattlePassFeatureCache
{
    public const string FileName = "battle-pass-features.json";
    public const string InvalidCache = "Invalid battle pass feature cache.";

    sealed class SaveData
    {
        public int Version = 1;
        public string? UserId;
        public DateTime FetchedAtUtc = new(0, DateTimeKind.Utc);
        public List<BattlePassCachedFeature?> Features = [];
        /// <summary>
        /// While set, ReplaceFromFetch takes a listed feature as given only if its container was
        /// freshly fetched; otherwise it can at most carry over the record already saved.
        /// </summary>
        public bool RequiresFreshFetch;
        /// <summary>
        /// Containers whose listed features are refused until a fresh fetch covers them. A file may
        /// hold null here, which the constructor turns into an empty list.
        /// </summary>
        public List<string>? InvalidatedContainers = [];
    }

    readonly string _path;
    /// <summary>
    /// The blank save has no user, so the first SelectUser with a usable id replaces it.
    /// </summary>
    SaveData _save = new();

    public BattlePassFeatureCache(string path)
    {
        this._path = path;
        if (!File.Exists(path)) return;
        try
        {
            SaveData? read = JsonSerializer.Deserialize<SaveData>(File.ReadAllText(path), BattlePassFiles.Json);
            if (read is null || read.Version != 1 || read.Features is null || string.IsNullOrWhiteSpace(read.UserId)) throw new InvalidDataException(InvalidCache);
            read.InvalidatedContainers ??= [];
            read.FetchedAtUtc = AsUtc(read.FetchedAtUtc);
            foreach (BattlePassCachedFeature? feature in read.Features)
                if (feature is not null) (feature.StartUtc, feature.EndUtc) = (AsUtc(feature.StartUtc), AsUtc(feature.EndUtc));
            // Assigned only after the checks and conversions, so a file that fails part way leaves
            // the blank save in place and only LastError tells of it.
            _save = read;
        }
        catch (Exception e) when (IsFileError(e))
        {
            LastError = e.Message;
        }
    }

    public string? UserId => _save.UserId;
    public string? LastError { get; private set; }
    /// <summary>
    /// The list cannot be null here: the constructor replaces a null one, and each later save is
    /// built with a list.
    /// </summary>
    public bool HasInvalidations => _save.RequiresFreshFetch || _save.InvalidatedContainers!.Count > 0;

    /// <summary>
    /// ToUniversalTime treats a value of unspecified kind as local time, so such a value read from
    /// the file is shifted by the device's offset.
    /// </summary>
    static DateTime AsUtc(DateTime value) => value.Kind == DateTimeKind.Utc ? value : value.ToUniversalTime();

    static DateTime? AsUtc(DateTime? value) => value is { } v ? AsUtc(v) : null;

    /// <summary>
    /// These exceptions end up in LastError; others pass through to the caller.
    /// </summary>
    static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidDataException;

    static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    void Write()
    {
        try
        {
            // A failed write leaves the change in memory, so the running game goes on with it; the
            // next successful write saves it and clears LastError.
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_save, BattlePassFiles.Json), mode: AtomicFile.OwnerOnly);
            LastError = null;
        }
        catch (Exception e) when (IsFileError(e))
        {
            LastError = e.Message;
        }
    }

    /// <summary>After a failed write, the old file must not be read back for the wrong account or container.</summary>
    void RemoveStaleFile()
    {
        // Relies on running right after Write: a null LastError then means the file already
        // matches the save. A failed delete adds its message to the write error instead of
        // replacing it.
        if (LastError is null) return;
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            LastError += " Failed to remove stale feature cache: " + e.Message;
        }
    }

    public void SelectUser(string? userId)
    {
        // A blank id keeps the present account's save, so a moment without a user does not throw
        // its records away.
        if (string.IsNullOrWhiteSpace(userId) || Same(userId, _save.UserId)) return;
        // The new account starts without records and with a fresh fetch required, so listed
        // features enter only once their containers have been freshly fetched.
        _save = new SaveData { UserId = userId, RequiresFreshFetch = true };
        Write();
        RemoveStaleFile();
    }

    public void Invalidate(string userId, string containerId)
    {
        if (!Same(userId, _save.UserId)) return;
        // Without a container id the whole list is dropped. RequiresFreshFetch then covers every
        // container, which makes the single marks redundant.
        if (string.IsNullOrEmpty(containerId))
        {
            _save.Features.Clear();
            _save.InvalidatedContainers!.Clear();
            _save.RequiresFreshFetch = true;
        }
        else
        {
            _save.Features.RemoveAll(f => f is null || Same(f.ContainerId, containerId));
            // Added once only, because ReplaceFromFetch lifts a mark with a Remove that takes out
            // one entry.
            if (!_save.InvalidatedContainers!.Contains(containerId)) _save.InvalidatedContainers.Add(containerId);
        }
        Write();
        RemoveStaleFile();
    }

    /// <summary>
    /// A null instanceId matches the first record of the container, whatever its instance.
    /// </summary>
    public BattlePassCachedFeature? Find(string containerId, string? instanceId) =>
        _save.Features.FirstOrDefault(f => f is not null && BattlePassManager.IsSeasonPassFeatureId(f.FeatureId) && Same(f.ContainerId, containerId)
            && (instanceId is null || Same(f.InstanceId, instanceId)));

    public void UpdateCommittedData(string userId, string containerId, string instanceId, BattlePassData? data)
    {
        // The instance has to match as well, so data committed for one instance of a container is
        // not stored on the record of another.
        if (data is null || !Same(userId, _save.UserId) || Find(containerId, instanceId) is not { } record) return;
        // The copy keeps later changes to the caller's object out of the cache.
        record.Data = Clone(data);
        Write();
    }

    /// <summary>
    /// Changes memory only; the shorter list reaches the file with the next write.
    /// </summary>
    public void PruneInvalidations(IReadOnlySet<string> assignedContainerIds) => _save.InvalidatedContainers!.RemoveAll(id => !assignedContainerIds.Contains(id));

    /// <summary>
    /// Builds the next save from a fetched list. A null freshlyFetchedContainers means that nothing
    /// in it counts as fresh, and authoritativeEmpty lifts all the marks without touching the kept
    /// records.
    /// </summary>
    public void ReplaceFromFetch(string userId, IReadOnlyList<BattlePassCachedFeature> features, DateTime fetchedAtUtc,
        IReadOnlySet<string>? freshlyFetchedContainers, bool authoritativeEmpty)
    {
        var invalidated = new List<string>(_save.InvalidatedContainers!);
        bool requiresFresh = _save.RequiresFreshFetch;
        var kept = new List<BattlePassCachedFeature>();
        foreach (BattlePassCachedFeature feature in features)
        {
            bool fresh = freshlyFetchedContainers?.Contains(feature.ContainerId) == true;
            bool isInvalidated = invalidated.Contains(feature.ContainerId);
            // A fresh feature is kept and lifts its container's mark. One that is not fresh passes
            // only with no mark and no fresh fetch required; if only the latter blocks it, the
            // saved record takes its place, and a marked one is dropped.
            if (fresh || (!isInvalidated && !requiresFresh))
            {
                kept.Add(feature);
                if (fresh) invalidated.Remove(feature.ContainerId);
            }
            else if (!isInvalidated && Find(feature.ContainerId, feature.InstanceId) is { } cached) kept.Add(cached);
        }
        if (authoritativeEmpty)
        {
            invalidated.Clear();
            requiresFresh = false;
        }
        // The demand ends only when one fetch covers every listed container. With A and B listed
        // and only A fresh it stays, and a later fetch with only B fresh does not end it either.
        if (features.Count > 0 && freshlyFetchedContainers is not null && kept.Count == features.Count
            && features.All(f => freshlyFetchedContainers.Contains(f.ContainerId)))
            requiresFresh = false;
        // Replaced only now, because Find in the loop still reads the old records. The clone
        // separates the save from the caller's objects.
        _save = new SaveData
        {
            UserId = userId, FetchedAtUtc = fetchedAtUtc, Features = [.. Clone(kept)], RequiresFreshFetch = requiresFresh, InvalidatedContainers = invalidated,
        };
        Write();
    }

    /// <summary>
    /// Both getters go through this filter, so the list and the single presentation feature agree
    /// on which records may be shown.
    /// </summary>
    IEnumerable<BattlePassCachedFeature> Presentable(DateTime nowUtc) =>
        _save.Features.OfType<BattlePassCachedFeature>().Where(f => BattlePassManager.IsSeasonPassFeatureId(f.FeatureId)
            && !string.IsNullOrWhiteSpace(f.ContainerId) && !string.IsNullOrWhiteSpace(f.InstanceId) && f.IsCurrent(nowUtc));

    /// <summary>
    /// Each record is cloned, so a caller that changes the returned data leaves the cache as it
    /// was.
    /// </summary>
    public List<BattlePassFeatureInfo> GetCurrentFeatures(DateTime nowUtc, string? selectedContainerId) =>
        [.. Presentable(nowUtc).Select(f => new BattlePassFeatureInfo(Clone(f), nowUtc, Same(f.ContainerId, selectedContainerId)))
            .OrderBy(v => v.ContainerId, StringComparer.Ordinal)];

    /// <summary>
    /// Returns the selected container's record, or else the one with the lowest container id. The
    /// view shares its Data object with the cache, unlike the views of GetCurrentFeatures.
    /// </summary>
    public BattlePassFeatureInfo? GetCurrentPresentationFeature(DateTime nowUtc, string? selectedContainerId)
    {
        BattlePassCachedFeature? first = null;
        foreach (BattlePassCachedFeature feature in Presentable(nowUtc))
        {
            if (Same(feature.ContainerId, selectedContainerId)) return new BattlePassFeatureInfo(feature, nowUtc, true);
            // Ordinal order makes the choice independent of the list's order and of the device's
            // language; pass_10 comes before pass_2.
            if (first is null || string.CompareOrdinal(feature.ContainerId, first.ContainerId) < 0) first = feature;
        }
        return first is null ? null : new BattlePassFeatureInfo(first, nowUtc, false);
    }

    public string GetDiagnostics(DateTime nowUtc)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Feature cache: {_save.Features.Count} entries, FetchedAtUtc: {_save.FetchedAtUtc:O}\n");
        text.Append(CultureInfo.InvariantCulture, $"RequiresFreshFetch: {_save.RequiresFreshFetch}, InvalidatedContainers: {string.Join(", ", _save.InvalidatedContainers!)}\n");
        foreach (BattlePassCachedFeature? f in _save.Features)
        {
            if (f is null)
            {
                text.Append("Cache entry is null.\n");
                continue;
            }
            // The first reason that applies is the one reported, so a finished record without data
            // shows as missing data. A null bound makes its comparison false and falls through to
            // the later checks.
            string filter = !BattlePassManager.IsSeasonPassFeatureId(f.FeatureId) ? "Different or legacy feature ID"
                : f.Data is null ? "Missing config data"
                : string.IsNullOrWhiteSpace(f.ContainerId) || string.IsNullOrWhiteSpace(f.InstanceId) ? "Missing ContainerId or InstanceId"
                : f.State == FeatureState.Finished ? "Backend state is Finished"
                : f.StartUtc > nowUtc ? "Start is in the future"
                : f.EndUtc <= nowUtc ? "End has already been reached"
                : f.IsCurrent(nowUtc) ? "active" : "Missing time boundaries for a timed feature";
            text.Append(CultureInfo.InvariantCulture, $"FeatureId: {f.FeatureId}, ContainerId: {f.ContainerId}, InstanceId: {f.InstanceId}, State: {f.State}, Permanent: {f.IsPermanent}\n");
            text.Append("Start UTC: ").Append(f.StartUtc?.ToString("O", CultureInfo.InvariantCulture) ?? "unknown")
                .Append(", End UTC: ").Append(f.EndUtc?.ToString("O", CultureInfo.InvariantCulture) ?? "unknown")
                .Append(", Filter: ").Append(filter).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>A deep copy by a JSON round trip with the file's settings.</summary>
    public static T Clone<T>(T value) => JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(value, BattlePassFiles.Json), BattlePassFiles.Json)!;
}
