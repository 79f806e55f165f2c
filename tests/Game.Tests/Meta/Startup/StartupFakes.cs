using System.Collections;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Tests.Meta.Startup;

internal sealed class FakeCloudSave : ICloudSaveController
{
    public bool IsReady { get; set; }
    public bool HasPendingSync { get; set; }
    public string? InitialLoadFailure { get; set; }
    public bool CanRetryInitialization { get; set; } = true;
    public int UpdateSaveCalls { get; private set; }
    public int InitCalls { get; private set; }
    public int OfflineCalls { get; private set; }

    /// <summary>Runs at each start of the cloud save with whether play began already.</summary>
    public Action<FakeCloudSave, bool>? Starting { get; set; }

    public IEnumerator InitManager(bool reconnecting)
    {
        InitCalls++;
        // As an iterator, this body runs when the caller first advances it, not when InitManager
        // is called; the count and the hook therefore mark a start that was really run.
        Starting?.Invoke(this, reconnecting);
        yield break;
    }

    public void EnterOfflineMode() => OfflineCalls++;
    public void SetAccountBinding(string? linkedUserId, string? verifiedSwitchFromUserId) { }
    public void OnStartupSaveCommitted() { }
    public void UpdateSave() => UpdateSaveCalls++;
    public void SaveAndSyncNow() { }
    public Task<bool> PushDebugFullSaveResetAsync() => Task.FromResult(false);
    public IReadOnlyList<EarlierSave> Kept { get; set; } = [];
    /// <summary>
    /// Built from Kept, so the names always match what DescribeSaveBackups returns.
    /// </summary>
    public string[] ListSaveBackups() => [.. Kept.Select(k => k.Copy.FileName)];
    public IReadOnlyList<EarlierSave> DescribeSaveBackups() => Kept;
    public void RestoreSaveBackupWhenIdle(string fileName) { }

    public bool DismissSaveBackup(string fileName)
    {
        // Puts a new list in place, so one handed out earlier keeps its entries. An unknown name
        // changes nothing and still returns true.
        Kept = [.. Kept.Where(k => k.Copy.FileName != fileName)];
        return true;
    }
}

/// <summary>A season pass that counts the starts it was asked for.</summary>
internal sealed class FakeSeasonPass : ISeasonPass
{
    public int Asked { get; private set; }
    public string? LastFullSaveResetError => null;

    public IEnumerator InitManager()
    {
        // Counted when the routine is advanced, so merely creating it leaves the number as it was.
        Asked++;
        yield break;
    }

    public Task<bool> ResetActivePassForFullSaveAsync() => Task.FromResult(true);
}

/// <summary>An SDK that reports its initialisation when told to (or never).</summary>
internal sealed class FakeSdk : IMakerSdk
{
    Action<SdkInitResult>? _callbacks;
    public bool Finished { get; private set; }

    public void SubscribeOnInitFinishedEvent(Action<SdkInitResult> callback)
    {
        _callbacks += callback;
        // A subscriber arriving after Finish is told at once, so the order of subscribing and
        // finishing does not matter. It stays subscribed, and a second Finish would call it again.
        if (Finished) callback(new SdkInitResult(true));
    }

    public void UnSubscribeOnInitFinishedEvent(Action<SdkInitResult> callback) => _callbacks -= callback;

    public void Finish()
    {
        // Set before the callbacks run, so one that subscribes another during the call has it
        // answered directly.
        Finished = true;
        _callbacks?.Invoke(new SdkInitResult(true));
    }
}

/// <summary>A backend whose initialisation answers as the test says (a pending task hangs).</summary>
internal sealed class FakeBackend(Func<CancellationToken, Task<BackendInitResult>> init) : IBackendApi
{
    public int Calls { get; private set; }
    public string? UserId => "user-1";
    public bool IsLoggedIn => true;

    public Task<BackendInitResult> InitializeAsync(CancellationToken cancellationToken)
    {
        // Counted before the task is awaited by anyone, so an initialisation that hangs is counted
        // too.
        Calls++;
        return init(cancellationToken);
    }
}

internal sealed class FakeSignIn(bool result) : IPlatformSignIn
{
    public string? LinkedUserId => "user-1";
    public string? VerifiedSwitchFromUserId => null;
    public bool SessionChangeRequested => false;
    public Task<bool> SignInAsync(IBackendApi api, CancellationToken cancellationToken) => Task.FromResult(result);
    public void Remove() { }
}

internal sealed class FakeLease(bool ok) : IPlayLease
{
    public bool IsBlocked => false;
    public Task<bool> CheckAsync(CancellationToken cancellationToken) => Task.FromResult(ok);
}

internal sealed class FakeRemoteConfig : IRemoteConfigState
{
    public bool IsInitialized => true;
}
