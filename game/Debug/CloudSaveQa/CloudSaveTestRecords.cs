/*
 * Models a QA run as plain data: queued observations, the outcome of automatic checks and manual
 * cases, and the state object that gathers those outcomes. CloudSaveTestRun serializes that state
 * whole to "state.json" and deserializes it to resume, so property names, setters and status
 * strings form the file format. The defaults describe an item that has not run yet.
 */
using System.Text.Json.Nodes;

namespace Bastionfray.Game.Debug.CloudSaveQa;

/// <summary>One observation waiting for the recorder's next flush.</summary>
public sealed record Observation(string Name, string Utc, JsonObject Data, string? Snapshot);

/// <summary>One automatic check of a recorder session.</summary>
public sealed class CloudSaveAutomaticResult
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public string Coverage { get; set; } = "";
    public string Kind { get; set; } = "";
    public string Status { get; set; } = CloudSaveTestState.NotRun;
    public string Expected { get; set; } = "";
    public string Actual { get; set; } = "Waiting for the required game event.";
    public string SessionId { get; set; } = "";
    public string? EvaluatedUtc { get; set; }
    public JsonObject? Evidence { get; set; }
}

/// <summary>One manual case of the catalogue, as the tester left it.</summary>
public sealed class CloudSaveTestResult
{
    public string Id { get; set; } = "";
    public string Status { get; set; } = CloudSaveTestState.NotRun;
    public string? StartedUtc { get; set; }
    public string? FinishedUtc { get; set; }
    public string Actual { get; set; } = "Not executed.";
    public string? Evidence { get; set; }
    public bool QaConfirmed { get; set; }
    /// <summary>
    /// Counts by event name within the current attempt. Besides recorded names it can hold
    /// "SkippedUnchanged", which the run adds for a Skipped flush that adopted nothing remote.
    /// </summary>
    public SortedDictionary<string, int> Events { get; set; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, JsonObject> LastObservations { get; set; } = new(StringComparer.Ordinal);
    public string? BeforeFingerprint { get; set; }
    public string? AfterFingerprint { get; set; }
    public string? RemoteFingerprint { get; set; }
    public string? RemoteSource { get; set; }
    public JsonObject? BeforeProgress { get; set; }
    public JsonObject? AfterProgress { get; set; }
    public JsonObject? RemoteProgress { get; set; }
    /// <summary>
    /// Start of the unchanged window, null while none is open. The first qualifying Skipped flush
    /// sets it and zeroes the two counters below; a SessionStarted or Pause event clears it.
    /// </summary>
    public string? LastSkippedUtc { get; set; }
    public int UploadsAfterSkipped { get; set; }
    public int ChangesAfterSkipped { get; set; }
    /// <summary>
    /// Hash of the last upload when a flush reported remote adoption; in case CS29 a new upload
    /// with the same hash is a violation.
    /// </summary>
    public string? RejectedFingerprint { get; set; }
    public List<string> Violations { get; set; } = [];

    public void AddViolation(string message)
    {
        // A violation seen repeatedly stays one entry, so the summary lists it once.
        if (!Violations.Contains(message)) Violations.Add(message);
    }
}

/// <summary>What "state.json" holds of a run.</summary>
public sealed class CloudSaveTestState
{
    public const string NotRun = "NOT_RUN", Pass = "PASS", Fail = "FAIL", Blocked = "BLOCKED", NotApplicable = "N/A";

    public string RunId { get; set; } = "";
    public string? ActiveCase { get; set; }
    public List<JsonObject> Sessions { get; set; } = [];
    public List<CloudSaveTestResult> Results { get; set; } = [];
    public List<CloudSaveAutomaticResult> AutomaticResults { get; set; } = [];
    public List<JsonArray> AutomaticHistory { get; set; } = [];
    public string? LastCheckpointFingerprint { get; set; }
    public string? LastCheckpointSession { get; set; }
}

/// <summary>One end-to-end scenario of the manual catalogue.</summary>
public sealed record CloudSaveTestCase(string Id, string Title, string Steps, string Expected, bool IndependentReadback);
