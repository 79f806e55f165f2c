/*
 * Builds a result list for one session and fills it from two sources. The constructor adds one
 * entry per live check, then runs the rule fixtures immediately, so rules have verdicts before any
 * observation arrives. Afterwards Observe takes recorded events in the order they happened, keeps
 * flags, counters and timestamps in fields, and passes verdicts to Check. Checks that pass because
 * nothing happened for a while depend on Tick being called repeatedly with the current time.
 * Results and the last checkpoint live in the CloudSaveTestState passed in, which is how one
 * session can compare itself with an earlier one.
 */
using System.Text.Json.Nodes;
using Bastionfray.Game.CloudSave;

namespace Bastionfray.Game.Debug.CloudSaveQa;

/// <summary>
/// The automatic checks of one recorder session: rules that run the game's own save selection on small
/// fixtures at once, and live checks that watch the recorded observations of the running game.
/// </summary>
public sealed class CloudSaveAutomaticTests
{
    /// <summary>
    /// Stored as the Kind of a result: the first marks checks fed by events of the running game,
    /// the second marks rules run on constructed fixtures.
    /// </summary>
    public const string ObservedRuntime = "OBSERVED_RUNTIME", DetachedRule = "DETACHED_RULE";

    /// <summary>
    /// Supplied by the caller and written to here: the constructor replaces its result list, and
    /// each checkpoint that carries a snapshot updates its last fingerprint and session.
    /// </summary>
    readonly CloudSaveTestState _state;
    readonly string _session;
    readonly Func<DateTime> _now;
    /// <summary>
    /// Fingerprint left by a different session, or null. It is captured once at construction
    /// because this session's own checkpoints overwrite the stored value.
    /// </summary>
    readonly string? _previousCheckpoint;
    /// <summary>
    /// _uploads counts uploads in flight, going up on UploadStarted and down on UploadFinished; the
    /// other two only feed the result texts and the LIVE11 waiting note.
    /// </summary>
    int _uploads, _completedUploads, _resumes;
    /// <summary>
    /// Mostly one-way latches for the session. The exception is _cloudCompleted, which drops back
    /// to false when a new cloud load starts or the storage is invalidated.
    /// </summary>
    bool _gameplay, _cloudStarted, _cloudCompleted, _fallback, _recoveryRequired, _recoveryValidated, _recoveryCheckpoint, _startupBlocked;
    /// <summary>
    /// _invalidated lasts only until the next completed cloud load, while _sawInvalidation stays
    /// set, so LIVE11 can tell a recovered session from one that was never invalidated.
    /// </summary>
    bool _servicesReady, _localFallback, _invalidated, _sawInvalidation, _purchaseCallback, _purchaseDiskCheckpoint, _missingReloadEvidence;
    /// <summary>
    /// True when the session metadata has no "cloudSdk" key. When false, LIVE01, LIVE17 and LIVE20
    /// are not evaluated and keep their initial status.
    /// </summary>
    readonly bool _sdkAvailable;
    /// <summary>
    /// The first is the snapshot of the latest upload; the second holds that value after the remote
    /// save was adopted instead, until the next upload is compared with it.
    /// </summary>
    string? _uploadedFingerprint, _rejectedFingerprint;
    /// <summary>
    /// Each is the start or the deadline of a time window, and null means that window is not open.
    /// They come from the event time, so Tick must be given times from the same clock.
    /// </summary>
    DateTime? _readyAt, _skippedAt, _retryAfter, _focusAt;
    double _retrySeconds = 60;

    /// <summary>
    /// The ids are repeated as literals in the Check, Waiting and CompleteWindow calls, so renaming
    /// one here makes Result throw when that check is next touched.
    /// </summary>
    static readonly (string Id, string Title, string Coverage, string Expected)[] s_live =
    [
        ("LIVE01", "Startup waits for cloud or explicit fallback", "CS05-CS07", "Gameplay enters after cloud load or an observed fallback."),
        ("LIVE02", "No platform login during gameplay", "CS09, CS18", "No login request during at least 60 seconds of observed gameplay; later requests still fail this check."),
        ("LIVE03", "Application uploads do not overlap", "CS12, CS18, CS42", "Each observed upload finishes before another starts."),
        ("LIVE04", "Older upload retains newer dirty revision", "CS13", "A flush acknowledging an older revision leaves the newer revision dirty."),
        ("LIVE05", "Skipped acknowledges matching revision", "CS14", "An unchanged Skipped result clears the matching dirty revision."),
        ("LIVE06", "No unchanged Skipped retry loop", "CS14", "No additional upload during a continuous unchanged 180-second foreground window after Skipped."),
        ("LIVE07", "Automatic retries respect configured delay", "CS15", "The next automatic attempt respects the retry delay; explicit checkpoint requests are excluded."),
        ("LIVE08", "Focus loss checkpoints to disk", "CS17", "A focus-loss checkpoint request during gameplay produces a disk checkpoint within two seconds."),
        ("LIVE09", "Cloud reload only in an idle main menu", "CS07, CS18, CS26", "Cloud reloads occur only in an idle main menu, never during matches, rewards, purchases or save replacement."),
        ("LIVE10", "Rejected local snapshot is not re-pushed", "CS29", "The upload following remote adoption does not reuse the exact rejected snapshot."),
        ("LIVE11", "Invalidated storage is not uploaded", "CS33, CS43", "No upload after invalidation until a new cloud load has completed."),
        ("LIVE12", "Actual disk bytes match completed checkpoint", "CS10, CS17, CS39-CS40", "Read-only disk readback matches the binary fingerprint recorded after the game's commit."),
        ("LIVE13", "Local checkpoint survives process restart", "CS01-CS02", "The disk model loaded in a later process matches the last recorded checkpoint exactly."),
        ("LIVE14", "Purchase checkpoint precedes acknowledgement", "CS34-CS36", "An observed purchase callback writes a local checkpoint before requesting store acknowledgement."),
        ("LIVE15", "Game JSON serializer round-trip", "CS39, CS42", "The existing FileBasedPrefs JSON helpers preserve a detached copy of an actual save."),
        ("LIVE16", "Summary export is readable", "CS45", "The exported summary exists and contains this run ID."),
        ("LIVE17", "Runtime configuration is available", "CS46", "The game's dev flag, SDK environment, backend and resolver are recorded."),
        ("LIVE18", "Local save startup is readable", "CS01-CS02, CS39", "The local save or backup loads successfully; unrecoverable data is reported as FAIL and saving is blocked."),
        ("LIVE19", "Corrupt save recovery is safe", "CS39-CS40", "Recovery validates cloud data and commits it before gameplay; unavailable recovery stops startup and saving."),
        ("LIVE20", "Services precede local save loading", "CS01-CS04", "Online startup initializes services and the account before reading local progress; offline fallback is explicit."),
        ("LIVE21", "No upload during unresolved cloud sync", "CS27-CS29, CS41-CS43", "Every observed upload starts after cloud reconciliation, pending save selection and save replacement have completed."),
    ];

    // id, title, coverage, local TAT, remote TAT, owner, account, has remote, session tie, use remote, local APM, remote APM
    static readonly (string Id, string Title, string Coverage, long LocalTat, long RemoteTat, string? Owner, string Account, bool HasRemote, bool SessionTie,
        bool UseRemote, long? LocalApm, long? RemoteApm)[] s_rules =
    [
        ("RULE01", "Newer remote wins", "CS23", 10, 20, "A", "A", true, false, true, null, null),
        ("RULE02", "Newer local wins", "CS24", 20, 10, "A", "A", true, false, false, null, null),
        ("RULE03", "Startup tie selects remote", "CS25", 10, 10, "A", "A", true, false, true, null, null),
        ("RULE04", "Session tie retains local", "CS26", 10, 10, "A", "A", true, true, false, null, null),
        ("RULE05", "Different account selects incoming save", "CS31", 100, 1, "A", "B", true, false, true, null, null),
        ("RULE06", "Empty different account starts fresh", "CS32", 100, 0, "A", "B", false, false, true, null, null),
        ("RULE07", "Missing remote retains same-account local", "CS04", 100, 0, "A", "A", false, false, false, null, null),
        ("RULE08", "Unbound guest retains newer progress", "CS30", 100, 1, null, "A", true, false, false, null, null),
        ("RULE09", "Unbound guest adopts newer remote", "CS30", 1, 100, null, "A", true, false, true, null, null),
        ("RULE10", "Negative playtime is clamped", "CS23-CS26", -1, 0, "A", "A", true, false, true, null, null),
        ("RULE14", "Remote matches win at minus 60 seconds", "CS23-CS26", 160, 100, "A", "A", true, false, true, 2, 3),
        ("RULE15", "Local matches win at plus 60 seconds", "CS23-CS26", 100, 160, "A", "A", true, false, false, 3, 2),
        ("RULE16", "Remote matches win inside tolerance", "CS23-CS26", 159, 100, "A", "A", true, true, true, 2, 3),
        ("RULE17", "Local matches win inside tolerance", "CS23-CS26", 100, 159, "A", "A", true, false, false, 3, 2),
        ("RULE18", "Local time wins beyond 60 seconds", "CS23-CS26", 161, 100, "A", "A", true, false, false, 2, 3),
        ("RULE19", "Remote time wins beyond 60 seconds", "CS23-CS26", 100, 161, "A", "A", true, true, true, 3, 2),
        ("RULE20", "Remote matches break equal time during session", "CS26", 100, 100, "A", "A", true, true, true, 2, 3),
        ("RULE21", "Local matches break equal time at startup", "CS25", 100, 100, "A", "A", true, false, false, 3, 2),
        ("RULE22", "Missing legacy match count defaults to zero", "CS23-CS26", 160, 100, "A", "A", true, false, true, null, 1),
        ("RULE23", "Negative match count is clamped", "CS23-CS26", 100, 100, "A", "A", true, false, true, -1, 0),
        ("RULE24", "Account ownership precedes match count", "CS31", 100, 100, "A", "B", true, false, true, 100, 1),
        ("RULE25", "Equal matches retain time comparison", "CS23-CS26", 160, 100, "A", "A", true, false, false, 3, 3),
    ];

    /// <summary>
    /// Leaves the state with a fresh result list and finished rule verdicts. Any results already in
    /// the state are dropped, so they have to be saved before a second instance is built on it.
    /// </summary>
    public CloudSaveAutomaticTests(CloudSaveTestState runState, JsonObject metadata, Func<DateTime> clock)
    {
        _state = runState;
        _now = clock;
        _session = metadata["sessionId"]?.GetValue<string>() ?? "";
        _sdkAvailable = !metadata.ContainsKey("cloudSdk");
        // Only a checkpoint of another session can prove survival across a restart; one with the
        // same session id is ignored and leaves LIVE13 without a baseline.
        if (_state.LastCheckpointSession is { } last && last != _session) _previousCheckpoint = _state.LastCheckpointFingerprint;
        _state.AutomaticResults = [];
        // Live entries must exist before any check runs, because Check looks its entry up and does
        // not create it.
        foreach (var live in s_live) Add(live.Id, live.Title, live.Coverage, live.Expected, ObservedRuntime);
        if (_sdkAvailable) EvaluateConfiguration(metadata);
        // The first ten table rows are RULE01 to RULE10. AddSelectionRules supplies RULE11 to
        // RULE13, so the split keeps the list in id order; a row inserted among the first ten
        // would push RULE10 behind RULE13.
        foreach (var rule in s_rules.Take(10)) AddRule(rule);
        AddSelectionRules();
        foreach (var rule in s_rules.Skip(10)) AddRule(rule);
    }

    public IReadOnlyList<CloudSaveAutomaticResult> Results => _state.AutomaticResults;

    /// <summary>
    /// Throws when the id is missing or was added twice, so each id must be added exactly once
    /// before use.
    /// </summary>
    public CloudSaveAutomaticResult Result(string id) => _state.AutomaticResults.Single(r => r.Id == id);

    public void Add(string id, string title, string coverage, string expected, string kind) =>
        _state.AutomaticResults.Add(new CloudSaveAutomaticResult { Id = id, Title = title, Coverage = coverage, Expected = expected, Kind = kind, SessionId = _session });

    /// <summary>
    /// Sets a verdict, with failure final: a Pass may later turn into Fail, but once an entry has
    /// failed, further calls leave its text, time and evidence as they were. The first failure is
    /// therefore the one reported.
    /// </summary>
    public void Check(string id, bool success, string actual, JsonObject? evidence = null)
    {
        CloudSaveAutomaticResult result = Result(id);
        if (result.Status == CloudSaveTestState.Fail) return;
        result.Status = success ? CloudSaveTestState.Pass : CloudSaveTestState.Fail;
        result.Actual = actual;
        result.EvaluatedUtc = CloudSaveQaFiles.Iso(_now());
        // The copy detaches the evidence from the caller's object, so later edits there do not
        // alter the result, and the same event data can serve as evidence for several checks.
        result.Evidence = evidence?.DeepClone().AsObject();
    }

    /// <summary>
    /// Explains why a check is still open without deciding it. An entry that already has a verdict
    /// keeps its text.
    /// </summary>
    public void Waiting(string id, string reason)
    {
        CloudSaveAutomaticResult result = Result(id);
        if (result.Status == CloudSaveTestState.NotRun) result.Actual = reason;
    }

    /// <summary>
    /// Passes a check because its window elapsed quietly. It acts only on an undecided entry, so
    /// repeated ticks report the change once and do not replace a verdict that came from an event.
    /// </summary>
    public bool CompleteWindow(string id, string actual)
    {
        if (Result(id).Status != CloudSaveTestState.NotRun) return false;
        Check(id, true, actual);
        return true;
    }

    public void ExportVerified(bool valid) => Check("LIVE16", valid, "Read the summary file and verified this run ID.");

    public void DiskReadbackDeferred(string reason) => Waiting("LIVE12", reason);

    void EvaluateConfiguration(JsonObject metadata)
    {
        // A missing or non-boolean flag counts as false here, so incomplete metadata fails LIVE17
        // instead of leaving it open.
        bool devBuild = Flag(metadata, "gameDevBuild") == true;
        bool complete = devBuild && metadata["environment"] is not null && metadata["backendHost"] is not null
                        && metadata["storageConfiguration"]?["conflictResolver"] is not null;
        // The whole metadata object is kept as evidence, so a failed result shows which of the
        // four entries was absent.
        Check("LIVE17", complete, "Inspected actual session metadata.", metadata);
    }

    // ---- rules ----------------------------------------------------------------------------------

    void AddRule((string Id, string Title, string Coverage, long LocalTat, long RemoteTat, string? Owner, string Account, bool HasRemote, bool SessionTie,
        bool UseRemote, long? LocalApm, long? RemoteApm) rule)
    {
        // The expected text has the same form as the actual text written below, so the two can be
        // compared directly in a report.
        Add(rule.Id, rule.Title, rule.Coverage, "ShouldUseRemote = " + (rule.UseRemote ? "True" : "False"), DetachedRule);
        var local = new JsonObject { ["TAT"] = rule.LocalTat };
        // An unbound guest is represented by leaving the key out, not by storing a null. The match
        // counts are treated the same way, which is how RULE22 exercises a save without one.
        if (rule.Owner is not null) local["SGUID"] = rule.Owner;
        if (rule.LocalApm is { } localApm) local["APM"] = localApm;
        // Stays null when the row has no remote. RULE06 and RULE07 go this way, and their remote
        // time of 0 then appears only in the evidence.
        JsonObject? remote = null;
        if (rule.HasRemote)
        {
            remote = new JsonObject { ["TAT"] = rule.RemoteTat };
            if (rule.RemoteApm is { } remoteApm) remote["APM"] = remoteApm;
        }
        var evidence = new JsonObject
        {
            ["localTAT"] = rule.LocalTat,
            ["remoteTAT"] = rule.RemoteTat,
            ["localOwner"] = rule.Owner,
            ["account"] = rule.Account,
            ["hasRemote"] = rule.HasRemote,
            ["sessionTie"] = rule.SessionTie,
            ["localPlayedMatches"] = rule.LocalApm,
            ["remotePlayedMatches"] = rule.RemoteApm,
            ["playedTimeToleranceSeconds"] = CloudSaveStamp.PlayedTimeToleranceSeconds,
        };
        try
        {
            // The game's own function decides and the table only states the answer. RULE16 gives
            // local 159, remote 100 and matches 2 against 3, expecting the remote; RULE18 differs
            // in having local 161, a gap of 61 seconds, and expects the local save.
            bool answer = CloudSaveStamp.ShouldUseRemote(local, remote, rule.Account, rule.HasRemote, rule.SessionTie);
            Check(rule.Id, answer == rule.UseRemote, "ShouldUseRemote = " + (answer ? "True" : "False"), evidence);
        }
        catch (Exception e)
        {
            // An exception becomes a failed rule, because letting it escape would abort the
            // constructor and lose the remaining rules.
            Check(rule.Id, false, "Selection threw " + e.GetType().Name, evidence);
        }
    }

    void AddSelectionRules()
    {
        const string guest = "Called the actual SelectedSaveOwner function with a detached guest model.";
        Add("RULE11", "Linked account owns selected save", "CS30-CS32", "SelectedSaveOwner returns the linked account.", DetachedRule);
        Rule("RULE11", () => CloudSaveStamp.SelectedSaveOwner(new JsonObject(), "A", true) == "A", guest);
        Add("RULE12", "Anonymous session does not bind a guest", "CS30", "SelectedSaveOwner retains an unbound guest when not linked.", DetachedRule);
        // With the linked argument false, the expected owner is null: the account "A" must not be
        // written onto a guest save.
        Rule("RULE12", () => CloudSaveStamp.SelectedSaveOwner(new JsonObject(), "A", false) is null, guest);
        Add("RULE13", "Missing authenticated account is rejected", "CS31-CS33", "ShouldUseRemote throws ArgumentException for an empty account.", DetachedRule);
        Rule("RULE13", () =>
        {
            try
            {
                // The answer is discarded, since returning at all means the empty account was
                // accepted and the rule fails.
                CloudSaveStamp.ShouldUseRemote(new JsonObject(), new JsonObject(), "", true, false);
                return false;
            }
            catch (ArgumentException)
            {
                // Only ArgumentException and types derived from it count as the expected
                // rejection; any other exception reaches the catch in Rule and fails the check.
                return true;
            }
        }, "Called the actual selection function with an empty account ID.");
    }

    /// <summary>
    /// Runs a rule that does not fit the table. As in AddRule, an exception is recorded as a
    /// failure under the same id.
    /// </summary>
    void Rule(string id, Func<bool> passes, string actual)
    {
        try
        {
            Check(id, passes(), actual);
        }
        catch (Exception e)
        {
            Check(id, false, "Selection threw " + e.GetType().Name);
        }
    }

    // ---- live checks ----------------------------------------------------------------------------

    static bool? Flag(JsonObject? data, string key) => data?[key] is JsonValue v && v.TryGetValue(out bool b) ? b : null;

    /// <summary>
    /// Like Flag and Number, gives null both for an absent key and for a value of another type, so
    /// callers must treat null as "not recorded" and not as a negative answer.
    /// </summary>
    static string? Text(JsonObject? data, string key) => data?[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    static long? Number(JsonObject? data, string key) => data?[key] is JsonValue v && v.TryGetValue(out long l) ? l : null;

    /// <summary>
    /// Callers pass plain values that convert to new nodes. A node that already sits inside another
    /// object cannot be attached here, because a JsonNode has only one parent.
    /// </summary>
    static JsonObject Evidence(params (string Key, JsonNode? Value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (key, value) in fields) o[key] = value;
        return o;
    }

    /// <summary>
    /// Signs of unfinished cloud work, read from the data of UploadStarted. LIVE21 passes only when
    /// the event carries all of them as false.
    /// </summary>
    static readonly string[] s_syncFlags =
        ["hasPendingSync", "reconcilingSync", "applyingPendingSync", "syncedEventPending", "invalidatedEventPending", "initialLoadInProgress", "replacingSave"];

    /// <summary>
    /// Together with s_mustBeFalse this defines an idle main menu. Adding a key that the recorder
    /// does not send makes the answer of IsSafeCloudReload null for otherwise safe reloads.
    /// </summary>
    static readonly string[] s_mustBeTrue = ["saveLoaded", "inMainMenu", "loadingComplete", "canSave"];

    static readonly string[] s_mustBeFalse =
        ["transitionActive", "lootboxActive", "sequenceActive", "startupSequenceActive", "layoutEditing", "rewardPending", "blocked", "pauseDisabled", "replacingSave"];

    /// <summary>Whether a save reload came at a safe moment; null when its data does not say.</summary>
    public static bool? IsSafeCloudReload(JsonObject data)
    {
        // One known bad flag settles the answer even if others are missing, so this test must come
        // before the completeness test. For example, canSave false with inMainMenu absent gives
        // false, not null.
        if (s_mustBeTrue.Any(k => Flag(data, k) == false) || s_mustBeFalse.Any(k => Flag(data, k) == true)) return false;
        if (s_mustBeTrue.Concat(s_mustBeFalse).Any(k => Flag(data, k) is null)) return null;
        return true;
    }

    /// <summary>Updates the live checks from one recorded observation.</summary>
    public void Observe(string name, JsonObject data, string? snapshot, DateTime at)
    {
        string? fingerprint = snapshot is null ? null : CloudSaveQaFiles.Fingerprint(snapshot);
        // The "or" alternatives belong to the single pattern on name, so _startupBlocked is
        // required for all three events. This runs before the switch and can turn an earlier
        // LIVE19 pass into a failure.
        if (_startupBlocked && name is "GameplayReady" or "UploadStarted" or "DiskCheckpoint")
            Check("LIVE19", false, "A blocked startup continued with " + name + ".");
        switch (name)
        {
            case "StartupServicesReady":
                _servicesReady = true;
                break;
            case "StartupLocalFallback":
                _localFallback = true;
                break;
            case "LocalSaveReadStarted" when _sdkAvailable:
                // Depends on event order: a services or fallback event arriving after the read is
                // too late. Because failure is final, it cannot repair the verdict.
                Check("LIVE20", _servicesReady || _localFallback, "Observed the first local save read.",
                    Evidence(("servicesReady", _servicesReady), ("localFallback", _localFallback)));
                break;
            case "LocalSaveRecoveryRequired":
                _recoveryRequired = true;
                break;
            case "CloudRecoveryValidated":
                _recoveryValidated = true;
                break;
            case "LocalSaveRecoveredFromCloud":
                // Needs the sequence recovery required, cloud data validated, then a disk
                // checkpoint, and also both flags in this event. A checkpoint written before
                // validation does not count, see ObserveCheckpoint.
                Check("LIVE19", _recoveryRequired && _recoveryValidated && _recoveryCheckpoint && Flag(data, "durable") == true && Flag(data, "backupWritten") == true,
                    "Cloud recovery completed after validation and a durable checkpoint.", data);
                break;
            case "LocalSaveLoadFailed":
                // Stopping safely is also an acceptable end of a recovery, so LIVE19 can pass here
                // while LIVE18 fails just below.
                if (_recoveryRequired)
                    Check("LIVE19", Flag(data, "savingBlocked") == true && Flag(data, "filesPreserved") == true,
                        "Recovery could not finish; startup and saving were blocked.", data);
                _startupBlocked = true;
                Check("LIVE18", false, "Local save loading failed. Startup stopped, saving blocked and existing files retained.", data);
                break;
            case "LocalSaveReady":
                Check("LIVE18", true, "Local save models loaded successfully.");
                break;
            case "ConfigurationObserved" when Text(data, "component") == "UploadConfiguration":
                // Applies to deadlines set from now on; one already stored in _retryAfter keeps
                // the delay it was computed with.
                _retrySeconds = Number(data, "uploadRetryIntervalSeconds") ?? 60;
                break;
            case "CloudLoadStarted" or "CloudStartupRequested":
                _cloudStarted = true;
                _cloudCompleted = false;
                break;
            case "CloudLoadCompleted":
                _cloudCompleted = true;
                _invalidated = false;
                break;
            case "StartupFallback" or "OfflineMode":
                _fallback = true;
                break;
            // Only the first entry is judged, so a later GameplayReady neither rechecks LIVE01 nor
            // restarts the 60-second window.
            case "GameplayReady" when !_gameplay:
                _gameplay = true;
                _readyAt = at;
                if (_sdkAvailable)
                    Check("LIVE01", !(_cloudStarted && !_cloudCompleted && !_fallback), "Gameplay entry observed.",
                        Evidence(("cloudStarted", _cloudStarted), ("cloudCompleted", _cloudCompleted), ("fallback", _fallback)));
                break;
            case "LoginRequested" when _gameplay || Flag(data, "gameplayStarted") == true:
                Check("LIVE02", false, "A platform login was requested after gameplay started.", data);
                break;
            case "Resume":
                _resumes++;
                // The quiet window for LIVE02 and LIVE09 restarts in full, so 40 seconds before a
                // pause and 40 after do not add up to a pass.
                if (_gameplay) _readyAt = at;
                break;
            case "Pause":
                // Time spent paused must not count as quiet foreground time, nor as lateness of a
                // focus checkpoint. A retry deadline is left in place.
                _readyAt = null;
                _focusAt = null;
                _skippedAt = null;
                break;
            case "DirtyQueued":
                // New changes make the next upload legitimate, so the LIVE06 window is dropped
                // without a verdict.
                _skippedAt = null;
                break;
            case "StorageInvalidated":
                _skippedAt = null;
                _invalidated = true;
                _sawInvalidation = true;
                _cloudCompleted = false;
                break;
            // All three flags must be present with these values. If saving was not possible or the
            // data is incomplete, no deadline opens and LIVE08 is not affected.
            case "FocusCheckpointRequested" when _gameplay && Flag(data, "canSave") == true && Flag(data, "blocked") == false && Flag(data, "loadingComplete") == true:
                _focusAt = at;
                break;
            case "DiskCheckpoint":
                ObserveCheckpoint(fingerprint, at);
                break;
            case "LocalDiskLoaded" when fingerprint is not null && _previousCheckpoint is not null:
                // Equality proves the restore, but a difference proves nothing, since the earlier
                // process may have saved after its last recorded checkpoint. The check is then
                // left open instead of failed.
                if (fingerprint == _previousCheckpoint)
                    Check("LIVE13", true, "Loaded the exact checkpoint recorded in the previous process.",
                        Evidence(("expectedSha256", _previousCheckpoint), ("loadedSha256", fingerprint)));
                else Waiting("LIVE13", "Loaded a different checkpoint; the process may have saved again before exit. Exact restore is not proven.");
                break;
            case "ImmediateCheckpointRequested":
                // An explicitly requested checkpoint may upload at once, so the pending retry
                // delay is withdrawn and LIVE07 does not judge that upload.
                _retryAfter = null;
                break;
            case "UploadFailed" or "UploadCancelled":
                _retryAfter = at.AddSeconds(_retrySeconds);
                break;
            case "UploadStarted":
                ObserveUploadStarted(data, fingerprint, at);
                break;
            case "FlushCompleted":
                ObserveFlushCompleted(data, at);
                break;
            case "UploadFinished":
                // A finish without a recorded start is ignored, which keeps the in-flight count
                // from going below zero.
                if (_uploads > 0)
                {
                    _completedUploads++;
                    Check("LIVE03", _uploads == 1, "Completed upload count: " + _completedUploads);
                    _uploads--;
                }
                if (!_sawInvalidation && _completedUploads >= 1 && Result("LIVE11").Status == CloudSaveTestState.NotRun)
                    Waiting("LIVE11", "No invalidation/reload/upload sequence has been observed.");
                break;
            case "SaveReloadRequested" when Text(data, "reason") == "CloudReconciliation":
                ObserveReload(data);
                break;
            case "PurchaseCallback":
                _purchaseCallback = true;
                // Cleared on each callback so that only a checkpoint written after this purchase
                // can satisfy LIVE14.
                _purchaseDiskCheckpoint = false;
                break;
            case "PurchaseConfirmationRequested" when _purchaseCallback:
                Check("LIVE14", _purchaseDiskCheckpoint, "Checked disk checkpoint ordering before store acknowledgement request.");
                _purchaseCallback = false;
                break;
            case "DiskReadbackChecked":
                Check("LIVE12", Flag(data, "matches") == true, "Compared actual disk bytes with the completed checkpoint.", data);
                break;
            case "SnapshotRoundTripChecked":
                Check("LIVE15", Flag(data, "matches") == true, "Ran existing JSON helpers on a detached actual save snapshot.", data);
                break;
        }
    }

    void ObserveCheckpoint(string? fingerprint, DateTime at)
    {
        if (_recoveryValidated) _recoveryCheckpoint = true;
        // The limit is inclusive: a checkpoint exactly 2 seconds after the request passes. A later
        // one leaves _focusAt set, and the next Tick reports the failure.
        if (_focusAt is { } focus && at >= focus && (at - focus).TotalSeconds <= 2)
        {
            Check("LIVE08", true, "Completed disk checkpoint after focus loss.");
            _focusAt = null;
        }
        if (fingerprint is not null)
        {
            // Written to the shared state at each checkpoint, so the newest one is what a later
            // session compares its loaded save with.
            _state.LastCheckpointFingerprint = fingerprint;
            _state.LastCheckpointSession = _session;
        }
        if (_purchaseCallback) _purchaseDiskCheckpoint = true;
    }

    /// <summary>
    /// Judges an upload against the history so far, then records it. The overlap test has to run
    /// before _uploads is raised, or every upload would seem to overlap itself.
    /// </summary>
    void ObserveUploadStarted(JsonObject data, string? fingerprint, DateTime at)
    {
        if (_uploads > 0) Check("LIVE03", false, "Overlapping application uploads observed.");
        if (_invalidated) Check("LIVE11", false, "Upload started after storage invalidation and before a fresh cloud load.");
        else if (_sawInvalidation && _cloudCompleted) Check("LIVE11", true, "Fresh cloud load completed before uploading after invalidation.");
        // No new change has cleared _skippedAt, so an upload this soon repeats unchanged data. At
        // 179 seconds it fails; from 180 seconds on, the window counts as kept.
        if (_skippedAt is { } skipped && (at - skipped).TotalSeconds < 180)
            Check("LIVE06", false, "Another upload started without a new dirty revision after unchanged Skipped.");
        if (_retryAfter is { } notBefore)
        {
            var evidence = Evidence(("notBeforeUtc", CloudSaveQaFiles.Iso(notBefore)), ("actualUtc", CloudSaveQaFiles.Iso(at)), ("retryDelaySeconds", _retrySeconds));
            // Allows 150 milliseconds of timing jitter. With a failure at 0 s and a delay of 60 s,
            // a start at 59.9 s passes and one at 59.8 s fails.
            if (at >= notBefore.AddMilliseconds(-150)) Check("LIVE07", true, "Observed the next automatic retry.", evidence);
            else Check("LIVE07", false, "An automatic retry started before the configured delay.", evidence);
            // Each deadline judges one upload only; the next failure sets a new one.
            _retryAfter = null;
        }
        _uploadedFingerprint = fingerprint;
        if (_rejectedFingerprint is not null)
        {
            Check("LIVE10", fingerprint != _rejectedFingerprint, "Compared the next upload with the rejected snapshot.",
                Evidence(("rejectedSha256", _rejectedFingerprint), ("nextUploadSha256", fingerprint)));
            // Only the first upload after the adoption is compared.
            _rejectedFingerprint = null;
        }
        _uploads++;
        bool?[] flags = [.. s_syncFlags.Select(k => Flag(data, k))];
        // Three outcomes: one true flag fails, all false passes, and a mix of false and missing
        // values only leaves a note.
        if (flags.Any(f => f == true)) Check("LIVE21", false, "Upload started before cloud save selection was resolved.", data);
        else if (flags.All(f => f == false)) Check("LIVE21", true, "Upload started with no unresolved cloud work or save replacement.", data);
        else Waiting("LIVE21", "Upload observed without complete synchronization state evidence.");
    }

    void ObserveFlushCompleted(JsonObject data, DateTime at)
    {
        string? status = Text(data, "status");
        // Any other status, including a missing one, is handled like a failed upload and opens a
        // retry delay, without looking at revisions.
        if (status is not ("Success" or "SuccessAfterSync" or "Skipped"))
        {
            _retryAfter = at.AddSeconds(_retrySeconds);
            return;
        }
        long? current = Number(data, "currentRevision"), uploaded = Number(data, "uploadedRevision");
        // With uploaded 3 and current 4, a change arrived during the upload and the save must
        // still be dirty. Equal or missing revisions say nothing about LIVE04.
        if (current is { } c && uploaded is { } u && u < c)
            Check("LIVE04", Flag(data, "dirty") == true, "A newer revision exists when the upload completes.", data);
        // Requires remoteAdopted to be recorded as false; if the flag is missing, it is unknown
        // whether the local data was kept, and neither check is touched.
        if (status == "Skipped" && Flag(data, "remoteAdopted") == false)
        {
            Check("LIVE05", current is not null && current == uploaded && Flag(data, "dirty") == false, "Unchanged Skipped completed with matching revisions.", data);
            // Keeps the first time, so further Skipped results do not push the end of the
            // 180-second window back.
            _skippedAt ??= at;
        }
        // Adopting the remote save means the snapshot just uploaded lost, so it is remembered for
        // the comparison at the next upload.
        if (Flag(data, "remoteAdopted") == true) _rejectedFingerprint = _uploadedFingerprint;
    }

    void ObserveReload(JsonObject data)
    {
        switch (IsSafeCloudReload(data))
        {
            // Once a reload without full data has been seen, a safe one no longer passes the
            // check; only an unsafe reload can still decide it.
            case true when !_missingReloadEvidence:
                Check("LIVE09", true, "Cloud reload observed in an idle main menu.", data);
                break;
            case false:
                Check("LIVE09", false, "Cloud reload observed while the game was not safe to replace its save.", data);
                break;
            case null:
                _missingReloadEvidence = true;
                CloudSaveAutomaticResult live09 = Result("LIVE09");
                if (live09.Status == CloudSaveTestState.Fail) break;
                // Set directly because Check can only pass or fail. An earlier Pass is withdrawn
                // here, while a Fail was kept by the line above.
                live09.Status = CloudSaveTestState.NotRun;
                live09.Actual = "Cloud reload observed without complete state evidence.";
                live09.Evidence = data.DeepClone().AsObject();
                break;
        }
    }

    /// <summary>Closes the time windows; true when a verdict changed.</summary>
    public bool Tick(DateTime at)
    {
        bool changed = false;
        // Both passes need 60 seconds since gameplay began or last resumed. They remain
        // provisional: a later login or unsafe reload still turns them into failures through
        // Check.
        if (_gameplay && _readyAt is { } ready && (at - ready).TotalSeconds >= 60)
        {
            changed |= CompleteWindow("LIVE02", "No platform login request in the observed gameplay window. Resumes: " + _resumes);
            // Without this guard the quiet window would pass the entry that ObserveReload had just
            // reopened for lack of evidence.
            if (!_missingReloadEvidence)
                changed |= CompleteWindow("LIVE09", "No unsafe cloud save reload in the observed 60-second window; later reloads remain monitored.");
        }
        if (_skippedAt is { } skipped && (at - skipped).TotalSeconds >= 180)
        {
            changed |= CompleteWindow("LIVE06", "No upload for 180 seconds after unchanged Skipped, with no dirty change or pause.");
            // Closed after one verdict; a later Skipped result opens a new window.
            _skippedAt = null;
        }
        // Strictly more than 2 seconds, matching the inclusive limit in ObserveCheckpoint, so a
        // checkpoint exactly on time is not also counted as late.
        if (_focusAt is { } focus && (at - focus).TotalSeconds > 2)
        {
            Check("LIVE08", false, "No completed disk checkpoint within two seconds of a gameplay focus-loss request.");
            _focusAt = null;
            changed = true;
        }
        return changed;
    }
}
