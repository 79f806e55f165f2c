using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// The player's name on the account: pushed after a cloud sync or upload asked for it, once per
/// account and name, and only while the save it comes from is still the signed-in account's.
/// </summary>
/// <param name="account">The account the loaded save belongs to; empty when none is.</param>
/// <param name="isCurrent">The cloud save that asked is still the game's.</param>
/// <param name="mayPush">Nothing is replacing or settling the save, and its name is still the one given.</param>
internal sealed class AccountDisplayName(Func<string> account, Func<bool> isCurrent, Func<string, bool> mayPush, Func<IAccountService> accounts)
{
    // One push at a time, across the worlds of a run: two would race on the same account.
    static readonly SemaphoreSlim s_gate = new(1, 1);

    bool _requested;
    string? _syncedUserId;
    string? _syncedName;

    public void Request() => _requested = true;

    public void PushIfRequested(string? playerName)
    {
        if (!_requested || playerName is not { Length: > 0 } name) return;
        _requested = false;
        _ = PushAsync(name);
    }

    public async Task PushAsync(string playerName)
    {
        string userId = account();
        if (userId.Length == 0)
        {
            Log.Warning("Display name update skipped because the player account is not ready.");
            return;
        }
        await s_gate.WaitAsync();
        try
        {
            if (!isCurrent() || account() != userId || !mayPush(playerName) || (_syncedUserId == userId && _syncedName == playerName)) return;
            await accounts().UpdateDisplayNameAsync(playerName, CancellationToken.None);
            if (isCurrent() && account() == userId)
            {
                _syncedUserId = userId;
                _syncedName = playerName;
                Log.Info("The player's name reached the account.");
            }
        }
        catch (Exception e)
        {
            Log.Warning("Could not update the Nakama display name: " + e.Message);
        }
        finally
        {
            s_gate.Release();
        }
    }
}
