/*
 * Builds the fixed list of test cases from a compact text table and looks them up by id. Each
 * table row holds three fields separated by a vertical bar, and its position supplies the number
 * from which the id is made. The first read of Cases, directly or through Find, splits the rows
 * and joins them with the set of numbers flagged for independent readback; later reads return the
 * same list. Row order is therefore part of the data: inserting, removing or moving a row
 * renumbers what follows, and both the ids and the flag set depend on those numbers.
 */
namespace Bastionfray.Game.Debug.CloudSaveQa;

/// <summary>The end-to-end cloud-save scenarios a tester runs on devices, CS01 to CS48.</summary>
public static class CloudSaveTestCatalog
{
    /// <summary>
    /// Holds case numbers counted from 1, not array indexes: 3 means the third row, "Fresh
    /// installation cloud restore", and 29 means "Skipped remote adoption", whose steps ask the
    /// tester to verify independently. Nothing ties a number to its row's text, so when rows shift,
    /// these numbers must shift with them or the flag lands on a different scenario. A number
    /// beyond the last row matches nothing and raises no error.
    /// </summary>
    static readonly HashSet<int> s_independentReadback = [3, 4, 13, 19, 20, 21, 24, 27, 28, 29, 30, 31, 32];

    // title | steps | expected
    static readonly string[] s_rows =
    [
        "Offline-safe online restart|Make progress online; close the game normally; restart online.|The progress is loaded exactly as it was left.",
        "Offline restart|Make progress; close the game; restart with the network off.|The local save loads with all progress; the cloud is not needed.",
        "Fresh installation cloud restore|Make progress on a device; reinstall the game; start it online with the same account.|The cloud copy is restored with all progress.",
        "New account without cloud data|Start on a new account that has no cloud save.|A fresh save starts and is uploaded; nothing of another account appears.",
        "Slow startup synchronization|Start on a slow network so the cloud load takes several seconds.|Gameplay begins only after the cloud load or an explicit fallback.",
        "Startup timeout|Start while the server does not answer.|Startup falls back to the local save after the timeout and says so.",
        "Late response after timeout|Let the cloud answer after the startup timeout has passed.|The late answer is reconciled only in an idle main menu.",
        "Cancel startup Google Play login|Cancel the platform sign-in dialog at startup.|The game continues with the local save and no further prompt.",
        "No further login after cancellation|Cancel startup login; enter gameplay; pause/resume five times and reconnect twice; observe provider UI.|No additional Google Play requests or prompts during this session; local saving works.",
        "Offline checkpoint|Play with the network off; make progress.|Progress is written to disk at each checkpoint.",
        "Changed snapshot is queued|Change the save while online.|A dirty revision is queued for upload.",
        "Writes coalesce|Make several changes within a few seconds.|One upload carries them all; uploads do not overlap.",
        "Change during upload|Change the save while an upload is in flight.|The newer revision stays dirty and is uploaded next.",
        "Skipped unchanged flush|Obtain an unchanged Skipped flush; make no further changes for at least 180 seconds.|Skipped completes the checkpoint, clears the matching dirty revision and causes no retry loop.",
        "Upload retry delay|Make an upload fail.|The next automatic attempt waits for the configured retry delay.",
        "Unchanged main menu|Stay in the main menu without changes.|No uploads beyond the menu's periodic checkpoint.",
        "Focus-loss checkpoint|Make progress; open an Android dialog or notification shade without pausing; inspect the completed disk checkpoint.|Focus loss checkpoints local progress.",
        "Repeated pause and resume|Pause and resume the game repeatedly during play.|No login request, no overlapping uploads, no reload outside the menu.",
        "Restore A on fresh B|Make progress on device A; start a fresh installation on device B with the same account.|Device B shows A's progress.",
        "Restore B on A|Make progress on device B; return to device A.|Device A shows B's progress.",
        "Alternate devices|Alternate play between two devices several times.|Each device starts from the other's latest progress.",
        "Interrupted synchronization lock|Kill the game while it holds the play lease; start another device.|The other device can play once the lease has expired.",
        "Newer remote conflict stamp|Prepare same-account saves with remote TAT more than 60 seconds ahead; launch and compare with the recorded resolver.|Remote wins regardless of APM; within 60 seconds more played matches wins first.",
        "Newer local conflict stamp|Prepare same-account saves with local TAT more than 60 seconds ahead; launch.|The local save wins and is uploaded.",
        "Startup conflict tie|Prepare equal same-account TAT and APM values with distinguishable content; launch.|The complete startup tie selects the cloud copy.",
        "Mid-session conflict tie|During gameplay arrange equal same-account TAT and APM values with distinguishable content; observe reconciliation.|The complete session tie retains local progress without reloading.",
        "Offline conflict A then B|Play offline on A, then on B; bring A online, then B.|The save with more progress wins on both devices.",
        "Offline conflict B then A|Play offline on B, then on A; bring B online, then A.|The save with more progress wins on both devices.",
        "Skipped remote adoption|Trigger a sequence conflict resolved UseRemote; observe Skipped and subsequent checkpoints; verify independently.|Adopted remote data is reconciled safely and the rejected local snapshot is not re-pushed.",
        "Guest to existing account|Play as a guest; link to an account that already has a cloud save.|The save with more progress is kept and owned by the linked account.",
        "Switch externally to existing B|Switch the platform account outside the game to B, which has a save; restart.|B's save is loaded; A's save is not uploaded to B.",
        "Switch externally to empty B|Switch the platform account outside the game to B, which has no save; restart.|A fresh save starts for B; A's progress stays with A.",
        "Invalidation during request|Invalidate the storage while a request is in flight.|Nothing is uploaded until a fresh cloud load has completed.",
        "Successful sandbox purchase|Buy a product in the sandbox store.|The purchase is checkpointed to disk before it is acknowledged.",
        "Purchase checkpoint network failure|Buy while the network drops after the charge.|The purchase is kept locally and delivered once.",
        "Kill during purchase|Kill the game between the charge and the delivery; restart.|The purchase is delivered exactly once.",
        "Duplicate purchase callback|Let the store report the same purchase twice.|The purchase is granted once.",
        "Synchronization during purchase|Buy while a cloud synchronisation runs.|The purchase survives the synchronisation.",
        "Kill during disk save|Kill the process during a local checkpoint; restart offline; inspect the primary and backup.|A valid completed checkpoint remains readable; no full wipe.",
        "Kill during upload|Kill the game during an upload; restart.|Local progress is intact and is uploaded again.",
        "Disconnect during synchronization|Drop the network during a cloud synchronisation.|No upload starts before the synchronisation is resolved.",
        "Rapid saves and lifecycle changes|Make changes while pausing, resuming and losing focus quickly.|Uploads do not overlap and the latest revision reaches the server.",
        "Late stale callback|Let a stale upload answer arrive after a newer one.|The stale answer changes nothing.",
        "Test flag disabled|Disable the test flag; restart; compare the export directory and confirm the QA panel is absent.|No new test files or modifications to existing reports. Verify externally because the disabled recorder cannot record itself.",
        "Test flag and export enabled|Set the development flag and the recorder switch; restart; start a case and export; repeat in a normal player build.|English reports and snapshots are written without a development engine build; nothing is recorded while the development flag is off.",
        "Run metadata|Open the run's summary.|The game's dev flag, SDK environment, backend and resolver are recorded.",
        "Backend unreachable|Start while the backend cannot be reached.|The game starts offline on the local save and says so.",
        "Batching applicability|Inspect how many storage objects the application uploads and whether SDK dirty tracking is supported.|Mark batch-of-30 coverage N/A for this single-object playerSave flow; SDK dirty rows do not verify playerSave.",
    ];

    /// <summary>
    /// Runs the factory on first use, after the static fields it reads have been set, and keeps the
    /// finished list. With this constructor, Lazy lets one thread build while others wait, so
    /// callers on different threads get the same instance. It also remembers an exception from the
    /// factory: one malformed row makes every later read of Cases fail again, not just the lookup
    /// of that row. The spread enumerates the whole query here, so the splitting is not repeated
    /// when the list is walked.
    /// </summary>
    static readonly Lazy<IReadOnlyList<CloudSaveTestCase>> s_cases = new(() =>
    [
        .. s_rows.Select((row, i) =>
        {
            // The bar is the separator and has no escape, so a title, step or expectation must not
            // contain one. An extra bar inside the steps would cut them short, push their
            // remainder into the expected result and drop the real expectation without an error. A
            // row with fewer than two bars throws IndexOutOfRangeException below. Semicolons and
            // slashes are ordinary text, and spaces around a bar would be kept because nothing is
            // trimmed.
            string[] parts = row.Split('|');
            // Select counts from 0 while ids and the readback set count from 1. The row at index 0
            // becomes case 1, and the one at index 47 becomes case 48.
            int n = i + 1;
            // Pads the number to at least two digits, so 7 gives CS07 and 48 gives CS48, which
            // also makes ids sort as text in table order up to 99. The invariant culture keeps the
            // id the same under any device language. The last argument is true only for numbers in
            // the readback set.
            return new CloudSaveTestCase("CS" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture), parts[0], parts[1], parts[2],
                s_independentReadback.Contains(n));
        }),
    ]);

    /// <summary>
    /// Returns the cases in table order, so index 0 is CS01. Find scans this list for an exact,
    /// case-sensitive id: "CS07" matches, whereas "cs07" and "CS7" end in KeyNotFoundException. A
    /// caller holding an id from elsewhere must therefore keep its padding and capitals, or be
    /// ready for that exception.
    /// </summary>
    public static IReadOnlyList<CloudSaveTestCase> Cases => s_cases.Value;

    /// <exception cref="KeyNotFoundException">No case has that id.</exception>
    public static CloudSaveTestCase Find(string id) =>
        Cases.FirstOrDefault(c => c.Id == id) ?? throw new KeyNotFoundException("Unknown cloud save test case: " + id);
}
