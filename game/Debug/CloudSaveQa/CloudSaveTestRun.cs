/*
 * Keeps a cloud-save QA run on disk and judges it while events arrive. The constructor resumes or
 * creates the run, BeginSession installs the automatic checks, and Record passes each event to the
 * report, those checks and the active manual case. Begin, AttachRemote and Finish carry a manual
 * case from start to verdict and record their own events the same way. Record appends to the
 * report at once, but its changes to State reach "state.json" and the summary at the next Export.
 * Upload counters and operation start times live in memory and are not resumed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bastionfray.Game.Debug.CloudSaveQa;

/// <summary>
/// One QA run on disk: its state, report, summary and snapshots under "CloudSaveTests", its sessions with
/// their automatic checks, and the manual cases a tester starts and finishes.
/// </summary>
public sealed class CloudSaveTestRun
{
    public const string RootFolderName = "CloudSaveTests", PointerFile = "active-run.txt";
    public const string ResumeFailedWarning = "The previous report could not be resumed. A new run was created; previous files were retained.";

    /// <summary>
    /// Begin deletes these so that a repeated case cannot show snapshots of an earlier attempt. A
    /// new per-case snapshot file belongs in this list; "event_trace.jsonl" is not in it, so the
    /// trace keeps growing over attempts.
    /// </summary>
    static readonly string[] s_caseSnapshots =
        ["local_before.json", "local_after.json", "sdk_cache_after.json", "remote_readback_after.json", "local_checkpoint_last.json", "local_before.save", "local_after.save"];

    readonly Func<DateTime> _now;
    /// <summary>
    /// Uploads started and not yet finished in this session. ObserveInCase reads it before Record
    /// counts the new upload, so any value above zero means an overlap.
    /// </summary>
    int _uploadsInFlight;
    bool _gameplayEntered;
    /// <summary>
    /// Hash of the snapshot in the latest UploadStarted, null if that event had none. A flush does
    /// not name its upload, so this links the two.
    /// </summary>
    string? _lastUploadFingerprint;
    string _session = "";
    /// <summary>
    /// Latest start moment by event name. A second start of the same kind replaces the first.
    /// </summary>
    readonly Dictionary<string, DateTime> _operationStarts = new(StringComparer.Ordinal);
    /// <summary>
    /// JSON last written to the report for each check id, which lets Export append a check only
    /// when it has changed.
    /// </summary>
    readonly Dictionary<string, string> _automaticSignatures = new(StringComparer.Ordinal);

    public CloudSaveTestRun(string rootPath, bool fresh, Func<DateTime> clock, Action<string>? warn = null)
    {
        _now = clock;
        RootPath = rootPath;
        Directory.CreateDirectory(rootPath);
        string pointer = Path.Combine(rootPath, PointerFile);
        if (!fresh && File.Exists(pointer))
        {
            // Only the exception types listed below lead to a new run; any other leaves the
            // constructor.
            try
            {
                State = Resume(rootPath, File.ReadAllText(pointer));
                DirectoryPath = Path.Combine(rootPath, State.RunId);
                return;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or JsonException or UnauthorizedAccessException)
            {
                warn?.Invoke(ResumeFailedWarning);
            }
        }
        // The "run-" prefix is what Resume demands of the pointer, and the eight hex digits keep
        // two runs of the same second apart. Each catalogue case gets a result here, because
        // Result expects exactly one per id.
        State = new CloudSaveTestState
        {
            RunId = "run-" + clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8],
            Results = [.. CloudSaveTestCatalog.Cases.Select(c => new CloudSaveTestResult { Id = c.Id })],
        };
        DirectoryPath = Path.Combine(rootPath, State.RunId);
        Directory.CreateDirectory(DirectoryPath);
        Export();
        // Written last, so if creating the folder or exporting throws, the pointer still names the
        // previous run.
        CloudSaveQaFiles.WriteText(pointer, State.RunId);
    }

    static CloudSaveTestState Resume(string rootPath, string pointerText)
    {
        string id = pointerText.Trim();
        // Only a bare folder name of this root, never a path.
        if (!id.StartsWith("run-", StringComparison.Ordinal) || id != Path.GetFileName(id) || id.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || id is "." or "..")
            throw new InvalidDataException("Invalid QA run pointer.");
        string text = File.ReadAllText(Path.Combine(rootPath, id, "state.json"));
        CloudSaveTestState state = JsonSerializer.Deserialize<CloudSaveTestState>(text) ?? throw new InvalidDataException("Invalid QA run state. Start a new run.");
        // The folder name must match the stored id, since DirectoryPath is built from State.RunId.
        // A different number of results means the state belongs to another catalogue, and the run
        // is not continued.
        if (state.Results.Count != CloudSaveTestCatalog.Cases.Count || state.RunId != id) throw new InvalidDataException("Invalid QA run state. Start a new run.");
        return state;
    }

    public string RootPath { get; }
    public string DirectoryPath { get; }
    public CloudSaveTestState State { get; }
    /// <summary>
    /// Null until the first BeginSession, then replaced for each session.
    /// </summary>
    public CloudSaveAutomaticTests? Automatic { get; private set; }
    public string SessionId => _session;
    public string SummaryPath => Path.Combine(DirectoryPath, "summary.txt");

    /// <summary>
    /// Throws when the id has no result or more than one.
    /// </summary>
    public CloudSaveTestResult Result(string id) => State.Results.Single(r => r.Id == id);

    /// <summary>
    /// Looked up on each read, so it follows Begin when that swaps in a new result object.
    /// </summary>
    public CloudSaveTestResult? Active => State.ActiveCase is { } id ? Result(id) : null;

    // ---- sessions and observations --------------------------------------------------------------

    public void BeginSession(JsonObject metadata)
    {
        _session = Guid.NewGuid().ToString("N");
        metadata["sessionId"] = _session;
        metadata["startedUtc"] = CloudSaveQaFiles.Iso(_now());
        State.Sessions.Add(metadata);
        // The previous session's checks are copied as JSON before State goes to the new
        // CloudSaveAutomaticTests. Summary reads the copies to keep earlier failures visible.
        if (State.AutomaticResults.Count > 0) State.AutomaticHistory.Add(JsonSerializer.SerializeToNode(State.AutomaticResults)!.AsArray());
        // Forgetting the signatures makes Export write each check under the new session id, even
        // when its JSON is the same as before.
        _automaticSignatures.Clear();
        Automatic = new CloudSaveAutomaticTests(State, metadata, _now);
        // The clone keeps the event data apart from the metadata node now held in State.Sessions,
        // to which ConfigurationObserved adds keys later.
        Record("SessionStarted", metadata.DeepClone().AsObject(), null, null);
        Export();
    }

    /// <summary>
    /// Adds hash, progress and duration to the caller's own data object, so a caller should not
    /// reuse it for another event. A null observedUtc means now; queued observations can pass the
    /// time at which they really happened.
    /// </summary>
    public void Record(string name, JsonObject data, string? snapshotJson, DateTime? observedUtc)
    {
        if (snapshotJson is not null)
        {
            data["snapshotSha256"] = CloudSaveQaFiles.Fingerprint(snapshotJson);
            data["progress"] = CloudSaveQaFiles.ProgressFacts(snapshotJson);
        }
        DateTime moment = observedUtc ?? _now();
        // Has to come before the report line is built, because that line holds a copy of the data.
        AddDuration(name, data, moment);
        string line = ReportLine(moment, name, data, includeCase: true);
        CloudSaveQaFiles.AppendLine(Path.Combine(DirectoryPath, "report.jsonl"), line);
        switch (name)
        {
            case "SessionStarted":
                _uploadsInFlight = 0;
                _gameplayEntered = false;
                _operationStarts.Clear();
                break;
            case "GameplayReady":
                _gameplayEntered = true;
                break;
            case "ConfigurationObserved" when State.Sessions.Count > 0:
                // The component name becomes the key in the latest session's metadata, and a later
                // event for the same component replaces the value. Without a string there, the key
                // is "configuration".
                string key = data["component"] is JsonValue c && c.TryGetValue(out string? component) ? component : "configuration";
                // A JsonNode can have only one parent, so the session gets a clone.
                State.Sessions[^1][key] = data.DeepClone();
                break;
        }
        Automatic?.Observe(name, data, snapshotJson, moment);
        if (snapshotJson is not null && AutomaticSnapshotFile(name) is { } file)
        {
            Directory.CreateDirectory(Path.Combine(DirectoryPath, "automatic"));
            CloudSaveQaFiles.WriteText(Path.Combine(DirectoryPath, "automatic", file), snapshotJson);
        }
        // Runs before the upload counter changes below. Two starts without a finish show why: the
        // first sees 0 and is fine, the second sees 1 and is reported as overlapping. Counting
        // first would flag every upload.
        if (Active is { } active) ObserveInCase(active, name, data, snapshotJson, moment, line);
        // UploadFinished lowers the counter but never below zero, so a finish whose start fell
        // before the session reset cannot hide a later overlap.
        if (name == "UploadStarted")
        {
            _uploadsInFlight++;
            _lastUploadFingerprint = data["snapshotSha256"]?.GetValue<string>();
        }
        else if (name == "UploadFinished") _uploadsInFlight = Math.Max(0, _uploadsInFlight - 1);
    }

    /// <summary>
    /// Pairs an end event with the latest start of its operation. UploadStarted at 10 s and
    /// FlushCompleted at 12.5 s give durationSeconds 2.5; with no known start the key is left out.
    /// </summary>
    void AddDuration(string name, JsonObject data, DateTime moment)
    {
        string? from = name switch
        {
            "FlushCompleted" or "UploadFailed" or "UploadCancelled" => "UploadStarted",
            "CloudLoadCompleted" or "CloudLoadFailed" => "CloudLoadStarted",
            "LoginWaitCompleted" => "LoginRequested",
            _ => null,
        };
        if (from is not null && _operationStarts.TryGetValue(from, out DateTime start)) data["durationSeconds"] = (moment - start).TotalSeconds;
        // The start is kept after its end event, and a SessionStarted event clears them all.
        if (name is "UploadStarted" or "CloudLoadStarted" or "LoginRequested") _operationStarts[name] = moment;
    }

    /// <summary>
    /// Three event names share "last_sdk_cache.json", so it shows whichever of them came last with
    /// a snapshot. Null means the event's snapshot is not kept here.
    /// </summary>
    static string? AutomaticSnapshotFile(string name) => name switch
    {
        "DiskCheckpoint" => "last_checkpoint.json",
        "UploadStarted" => "last_upload.json",
        "LocalDiskLoaded" => "last_local_loaded.json",
        "CloudLoadCompleted" or "SyncCacheObserved" or "FlushCompleted" => "last_sdk_cache.json",
        _ => null,
    };

    /// <summary>
    /// Builds one unindented JSON object, as the line-based report needs. With includeCase and no
    /// active case, caseId is written as null; without includeCase the key is absent.
    /// </summary>
    string ReportLine(DateTime moment, string name, JsonNode? data, bool includeCase)
    {
        var line = new JsonObject { ["utc"] = CloudSaveQaFiles.Iso(moment), ["sessionId"] = _session };
        if (includeCase) line["caseId"] = State.ActiveCase;
        line["event"] = name;
        // Cloned because the data may already have a parent and is still used by the caller.
        line["data"] = data?.DeepClone();
        return line.ToJsonString();
    }

    /// <summary>
    /// Null means missing or not a boolean. Callers compare with true or false explicitly, so an
    /// absent flag never counts as either.
    /// </summary>
    static bool? Flag(JsonObject data, string key) => data[key] is JsonValue v && v.TryGetValue(out bool b) ? b : null;

    /// <summary>
    /// Null when the key is missing or its value cannot be read as a long; the revision checks then
    /// do not fire.
    /// </summary>
    static long? Number(JsonObject data, string key) => data[key] is JsonValue v && v.TryGetValue(out long l) ? l : null;

    void ObserveInCase(CloudSaveTestResult active, string name, JsonObject data, string? snapshot, DateTime moment, string line)
    {
        string folder = Path.Combine(DirectoryPath, active.Id);
        Directory.CreateDirectory(folder);
        // The same text as in "report.jsonl", so the case folder can be read on its own.
        CloudSaveQaFiles.AppendLine(Path.Combine(folder, "event_trace.jsonl"), line);
        active.Events[name] = active.Events.GetValueOrDefault(name) + 1;
        // CaseFinished carries the serialized result itself; storing it would nest the result,
        // with all its observations, inside its own LastObservations. Events without data leave
        // the earlier observation in place.
        if (name != "CaseFinished" && data.Count > 0) active.LastObservations[name] = data.DeepClone().AsObject();
        // A restart or pause breaks the continuous observation that CS14 measures, so the next
        // qualifying Skipped flush opens a new window.
        if (name is "SessionStarted" or "Pause") active.LastSkippedUtc = null;
        string? fingerprint = data["snapshotSha256"]?.GetValue<string>();
        switch (name)
        {
            case "UploadStarted":
                // The null test matters: without it, an upload lacking a snapshot would match a
                // case that has no rejected hash.
                if (active.Id == "CS29" && fingerprint is not null && fingerprint == active.RejectedFingerprint)
                    active.AddViolation("The snapshot rejected by remote adoption was uploaded again.");
                if (_uploadsInFlight > 0) active.AddViolation("Overlapping application uploads observed.");
                if (active.LastSkippedUtc is not null) active.UploadsAfterSkipped++;
                break;
            // Gameplay counts as begun either by an earlier GameplayReady in this session or by
            // the event's own flag.
            case "LoginRequested" when _gameplayEntered || Flag(data, "gameplayStarted") == true:
                active.AddViolation("Platform login requested after gameplay began.");
                break;
            case "SaveReloadRequested" when active.Id is "CS07" or "CS18" or "CS26"
                                            && data["reason"]?.GetValue<string>() == "CloudReconciliation"
                                            && CloudSaveAutomaticTests.IsSafeCloudReload(data) == false:
                active.AddViolation("Cloud save reload requested outside an idle main menu.");
                break;
            // Counted only while an unchanged window is open. Finish uses it to tell a real change
            // of progress from an upload without cause.
            case "DirtyQueued" when active.LastSkippedUtc is not null:
                active.ChangesAfterSkipped++;
                break;
            case "DiskCheckpoint" when snapshot is not null:
                CloudSaveQaFiles.WriteText(Path.Combine(folder, "local_checkpoint_last.json"), snapshot);
                break;
            case "FlushCompleted":
                ObserveFlushInCase(active, data, moment);
                break;
        }
    }

    void ObserveFlushInCase(CloudSaveTestResult active, JsonObject data, DateTime moment)
    {
        long? current = Number(data, "currentRevision"), uploaded = Number(data, "uploadedRevision");
        // Current revision 8, uploaded 7 and dirty false is a violation: revision 8 is not
        // uploaded yet, so the save must still be dirty. With dirty true the same numbers are
        // fine.
        if (current is { } c && uploaded is { } u && u < c && Flag(data, "dirty") == false)
            active.AddViolation("An older upload cleared a newer dirty revision.");
        if (Flag(data, "remoteAdopted") == true) active.RejectedFingerprint = _lastUploadFingerprint;
        // From here on only a Skipped flush that states remoteAdopted false matters; a missing
        // flag ends the method too.
        if (data["status"]?.GetValue<string>() != "Skipped" || Flag(data, "remoteAdopted") != false) return;
        active.Events["SkippedUnchanged"] = active.Events.GetValueOrDefault("SkippedUnchanged") + 1;
        // Later Skipped flushes keep the first start time, so the window grows instead of starting
        // over each time.
        if (active.LastSkippedUtc is null)
        {
            active.LastSkippedUtc = CloudSaveQaFiles.Iso(moment);
            active.UploadsAfterSkipped = 0;
            active.ChangesAfterSkipped = 0;
        }
        // Here the uploaded revision equals the current one, for example 7 and 7, so nothing is
        // left to send and dirty should be false.
        if (current is not null && current == uploaded && Flag(data, "dirty") == true)
            active.AddViolation("Unchanged Skipped result left the acknowledged revision dirty.");
    }

    // ---- manual cases ---------------------------------------------------------------------------

    static void Refuse(string message) => throw new InvalidOperationException(message);

    string CaseFolder(string id) => Path.Combine(DirectoryPath, id);

    public void Begin(string id, string localJson, string diskPath)
    {
        CloudSaveTestCase test = CloudSaveTestCatalog.Find(id);
        if (State.ActiveCase is not null) Refuse("Finish the active case before starting another case.");
        int index = State.Results.FindIndex(r => r.Id == id);
        var result = new CloudSaveTestResult { Id = id, StartedUtc = CloudSaveQaFiles.Iso(_now()), Actual = "In progress; no result recorded." };
        // A new result object drops counts, violations and the remote attachment of an earlier
        // attempt, so none of them can affect the new verdict.
        State.Results[index] = result;
        State.ActiveCase = id;
        string folder = CaseFolder(id);
        Directory.CreateDirectory(folder);
        // File.Delete ignores a missing file but throws for a missing folder, hence the folder is
        // created first.
        foreach (string file in s_caseSnapshots) File.Delete(Path.Combine(folder, file));
        CloudSaveQaFiles.WriteText(Path.Combine(folder, "local_before.json"), localJson);
        result.BeforeFingerprint = CloudSaveQaFiles.Fingerprint(localJson);
        result.BeforeProgress = CloudSaveQaFiles.ProgressFacts(localJson);
        CloudSaveQaFiles.CopyFile(diskPath, Path.Combine(folder, "local_before.save"));
        // ActiveCase is already set, so this event goes to the new case's trace and counts.
        Record("CaseStarted", new JsonObject { ["expected"] = test.Expected }, null, null);
        Export();
    }

    public void AttachRemote(string json, string source)
    {
        if (Active is not { } active) throw new InvalidOperationException("Start a case first.");
        if (string.IsNullOrWhiteSpace(source)) Refuse("Describe the independent device/readback and account alias.");
        const string shape = "Paste the inner save model with StringData, IntData, FloatData and BoolData arrays.";
        JsonObject model;
        try
        {
            // Valid JSON that is not an object, such as an array or null, is refused with the same
            // message as malformed text.
            model = JsonNode.Parse(json) as JsonObject ?? throw new JsonException();
        }
        catch (JsonException)
        {
            throw new InvalidOperationException(shape);
        }
        // All four arrays must be present, but they may be empty.
        if (new[] { "StringData", "IntData", "BoolData", "FloatData" }.Any(k => model[k] is not JsonArray)) Refuse(shape);
        // Stored and hashed as re-serialized text, so the whitespace of the pasted JSON does not
        // change the fingerprint. Property order stays as pasted.
        string compact = model.ToJsonString();
        CloudSaveQaFiles.WriteText(Path.Combine(CaseFolder(active.Id), "remote_readback_after.json"), compact);
        active.RemoteFingerprint = CloudSaveQaFiles.Fingerprint(compact);
        active.RemoteSource = source;
        active.RemoteProgress = CloudSaveQaFiles.ProgressFacts(compact);
        Record("IndependentReadbackAttached", new JsonObject { ["source"] = source, ["fingerprint"] = active.RemoteFingerprint }, null, null);
        Export();
    }

    /// <summary>
    /// Returns the status that was stored, which can differ from the one asked for. Each refusal
    /// throws before the case is changed, so it stays active and the tester can try again.
    /// </summary>
    public string Finish(string status, string actual, string evidence, bool qaConfirmed, string localJson, string? cacheJson, string diskPath)
    {
        if (Active is not { } active) throw new InvalidOperationException("Start a case first.");
        if (status is not (CloudSaveTestState.Fail or CloudSaveTestState.Pass or CloudSaveTestState.Blocked or CloudSaveTestState.NotApplicable))
            Refuse("Invalid case status.");
        if (string.IsNullOrWhiteSpace(actual) || string.IsNullOrWhiteSpace(evidence))
            Refuse("Enter the observed result and supporting evidence (or the reason the case is blocked/not applicable).");
        // Only PASS needs proof from the recorded events; the other statuses need just the two
        // texts.
        if (status == CloudSaveTestState.Pass)
        {
            if (!qaConfirmed) Refuse("QA must confirm the case steps and expected result were verified.");
            if (CloudSaveTestCatalog.Find(active.Id).IndependentReadback && active.RemoteFingerprint is null)
                Refuse("This case requires an independent remote readback attachment.");
            if (MissingObservations(active) is { } missing) Refuse(missing);
            if (active.Id == "CS14")
            {
                // Checked before the uploads: after a change of progress a new upload is expected,
                // so the window says nothing and must be repeated rather than failed. The counters
                // restart with a new window.
                if (active.ChangesAfterSkipped > 0) Refuse("Progress changed after Skipped. Repeat the unchanged observation window.");
                if (active.UploadsAfterSkipped > 0) active.AddViolation("Additional uploads occurred after an unchanged Skipped flush.");
            }
            // One violation is enough to turn a requested PASS into a stored FAIL, with the reason
            // added to the tester's text.
            if (active.Violations.Count > 0)
            {
                status = CloudSaveTestState.Fail;
                actual += " Automatic observations contradicted PASS.";
            }
        }
        string folder = CaseFolder(active.Id);
        Directory.CreateDirectory(folder);
        CloudSaveQaFiles.WriteText(Path.Combine(folder, "local_after.json"), localJson);
        if (cacheJson is not null) CloudSaveQaFiles.WriteText(Path.Combine(folder, "sdk_cache_after.json"), cacheJson);
        CloudSaveQaFiles.CopyFile(diskPath, Path.Combine(folder, "local_after.save"));
        active.AfterFingerprint = CloudSaveQaFiles.Fingerprint(localJson);
        active.AfterProgress = CloudSaveQaFiles.ProgressFacts(localJson);
        active.Status = status;
        active.Actual = actual;
        active.Evidence = evidence;
        active.QaConfirmed = qaConfirmed;
        active.FinishedUtc = CloudSaveQaFiles.Iso(_now());
        // Recorded while the case is still active, so the line carries its id and enters its
        // trace. The result is serialized before this event is counted, so the payload's own
        // Events lack CaseFinished.
        Record("CaseFinished", JsonSerializer.SerializeToNode(active)!.AsObject(), null, null);
        // Cleared before Export, so a resumed run does not find this case still open.
        State.ActiveCase = null;
        Export();
        return status;
    }

    /// <summary>
    /// Returns the refusal text for Finish, or null when nothing is missing or the case has no rule
    /// here. For CS14, 179 seconds after the first Skipped flush is refused and 180 is accepted;
    /// CS09 with four resumes is refused.
    /// </summary>
    string? MissingObservations(CloudSaveTestResult active)
    {
        int Count(string name) => active.Events.GetValueOrDefault(name);
        return active.Id switch
        {
            "CS09" when Count("LoginRequested") < 1 || Count("Resume") < 5 || Count("NetworkRestored") < 2 || Count("DiskCheckpoint") < 1 =>
                "CS09 needs an observed startup login request, five resumes, two network restorations and a local checkpoint. Arm this case before restarting.",
            "CS14" when active.LastSkippedUtc is not { } skipped
                        || (_now() - DateTime.Parse(skipped, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)).TotalSeconds < 180 =>
                "CS14 needs an unchanged Skipped flush followed by at least 180 seconds of observation.",
            "CS11" or "CS12" or "CS13" when Count("DirtyQueued") < 1 => "No dirty revision was observed during this case.",
            "CS17" when Count("FocusLost") < 1 || Count("DiskCheckpoint") < 1 => "Focus loss and a completed disk checkpoint must both be observed.",
            _ => null,
        };
    }

    // ---- export ---------------------------------------------------------------------------------

    public void Export()
    {
        string report = Path.Combine(DirectoryPath, "report.jsonl");
        foreach (CloudSaveAutomaticResult check in State.AutomaticResults)
        {
            string json = JsonSerializer.Serialize(check);
            // An unchanged check adds no line, so the report shows its changes of state, not the
            // number of exports.
            if (_automaticSignatures.TryGetValue(check.Id, out string? written) && written == json) continue;
            _automaticSignatures[check.Id] = json;
            CloudSaveQaFiles.AppendLine(report, ReportLine(_now(), "AutomaticCheckResult", JsonNode.Parse(json), includeCase: false));
        }
        CloudSaveQaFiles.WriteText(Path.Combine(DirectoryPath, "state.json"), JsonSerializer.Serialize(State, CloudSaveQaFiles.Indented));
        CloudSaveQaFiles.WriteText(SummaryPath, Summary());
    }

    /// <summary>
    /// PASS, PASS and FAIL counted for PASS, FAIL and NOT_RUN give "PASS: 2 | FAIL: 1 | NOT_RUN:
    /// 0". A status not among the kinds is not shown.
    /// </summary>
    static string Counts(IEnumerable<string> statuses, params string[] kinds)
    {
        string[] all = [.. statuses];
        return string.Join(" | ", kinds.Select(k => k + ": " + all.Count(s => s == k).ToString(CultureInfo.InvariantCulture)));
    }

    string Summary()
    {
        var s = new StringBuilder();
        void L(string line = "") => s.Append(line).Append('\n');
        List<CloudSaveAutomaticResult> checks = State.AutomaticResults;
        // "Status" here, and the keys read for these entries below, are property names of
        // CloudSaveAutomaticResult; renaming one there breaks this lookup.
        var earlierFailures = State.AutomaticHistory.SelectMany(a => a).OfType<JsonObject>()
            .Where(o => o["Status"]?.GetValue<string>() == CloudSaveTestState.Fail).ToList();
        // A failure in an earlier session keeps the whole run at FAIL, even when all current
        // checks pass.
        bool failed = checks.Any(c => c.Status == CloudSaveTestState.Fail) || earlierFailures.Count > 0
                      || State.Results.Any(r => r.Status == CloudSaveTestState.Fail);
        L("CLOUD SAVE TEST SUMMARY");
        L("Run: " + State.RunId);
        L("Updated UTC: " + CloudSaveQaFiles.Iso(_now()));
        // The overall line has no PASS: without a failure it stays INCOMPLETE, whatever the cases
        // say.
        L("Result: " + (failed ? "FAIL" : "INCOMPLETE"));
        L();
        L("AUTOMATED CHECKS — RUN AT STARTUP AND DURING GAMEPLAY");
        // The count test is needed because All is true for an empty list, so a run without checks
        // would otherwise read PASS.
        string current = checks.Any(c => c.Status == CloudSaveTestState.Fail) ? "FAIL"
            : checks.Count > 0 && checks.All(c => c.Status == CloudSaveTestState.Pass) ? "PASS"
            : "PARTIAL — conditions not yet observed";
        L("Current automated result: " + current);
        L(Counts(checks.Select(c => c.Status), CloudSaveTestState.Pass, CloudSaveTestState.Fail, CloudSaveTestState.NotRun));
        L("DETACHED_RULE checks execute actual selection functions on fixtures. OBSERVED_RUNTIME checks assert real game events.");
        L("A live PASS covers its observed operation/window. Unseen conditions remain NOT_RUN. Later violations change PASS to FAIL.");
        foreach (CloudSaveAutomaticResult c in checks)
        {
            L();
            L($"[{c.Status}] {c.Id} — {c.Title} ({c.Kind}; coverage {c.Coverage})");
            L("Expected: " + c.Expected);
            L("Actual: " + c.Actual);
            if (c.EvaluatedUtc is not null) L("Evaluated UTC: " + c.EvaluatedUtc);
            if (c.Evidence is not null) L("Measured data: " + c.Evidence.ToJsonString());
        }
        foreach (JsonObject f in earlierFailures)
            L(string.Format(CultureInfo.InvariantCulture, "Previous-session failure: {0} — {1}; session={2}", f["Id"], f["Actual"], f["SessionId"]));
        L();
        L("END-TO-END QA SCENARIOS (SEPARATE FROM AUTOMATED CHECKS)");
        L("Coverage: " + State.Results.Count.ToString(CultureInfo.InvariantCulture) + " cases");
        L(Counts(State.Results.Select(r => r.Status), CloudSaveTestState.Pass, CloudSaveTestState.Fail, CloudSaveTestState.NotRun, CloudSaveTestState.Blocked,
            CloudSaveTestState.NotApplicable));
        L("Active case: " + (State.ActiveCase ?? "None"));
        L("Full end-to-end scenarios require external/device evidence. Cached Load and successful Flush alone do not prove remote persistence.");
        L("All timestamps are UTC. Event counts represent application calls, not server RPC/write counts.");
        L("Local JSON snapshots are in-memory models. Local .save copies are the actual disk checkpoint files.");
        L("SDK cache snapshots are the latest observed SDK content; no extra Load or sync is performed.");
        L("Independent remote snapshots are QA attachments, with their source recorded below.");
        L();
        L("SESSION METADATA");
        foreach (JsonObject metadata in State.Sessions) L(metadata.ToJsonString(CloudSaveQaFiles.Indented));
        foreach (CloudSaveTestResult r in State.Results)
        {
            CloudSaveTestCase test = CloudSaveTestCatalog.Find(r.Id);
            L();
            L($"[{r.Status}] {r.Id} — {test.Title}");
            L("Steps: " + test.Steps);
            L("Expected: " + test.Expected);
            L("Actual: " + r.Actual);
            // A null start marks a case that was not begun, and its times and evidence folder are
            // left out.
            if (r.StartedUtc is not null) L("Started: " + r.StartedUtc + "; Finished: " + (r.FinishedUtc ?? "In progress"));
            if (r.Evidence is not null) L("QA evidence: " + r.Evidence);
            if (r.BeforeFingerprint is not null) L("Local before SHA256: " + r.BeforeFingerprint);
            if (r.AfterFingerprint is not null) L("Local after SHA256: " + r.AfterFingerprint);
            if (r.RemoteFingerprint is not null) L("Independent readback SHA256: " + r.RemoteFingerprint + "; Source: " + r.RemoteSource);
            if (r.BeforeProgress is not null) L("Local before progress: " + r.BeforeProgress.ToJsonString());
            if (r.AfterProgress is not null) L("Local after progress: " + r.AfterProgress.ToJsonString());
            if (r.RemoteProgress is not null) L("Independent readback progress: " + r.RemoteProgress.ToJsonString());
            if (r.Events.Count > 0) L("Observed events: " + string.Join(", ", r.Events.Select(e => e.Key + "=" + e.Value.ToString(CultureInfo.InvariantCulture))));
            foreach (var (name, data) in r.LastObservations) L("Latest " + name + ": " + data.ToJsonString());
            foreach (string violation in r.Violations) L("Automatic failure: " + violation);
            if (r.StartedUtc is not null) L("Evidence folder: " + r.Id + "/ (only captured artifacts are present)");
        }
        return s.ToString();
    }
}
