namespace Bastionfray.Game.Meta.Startup.Services;

/// <summary>
/// Owed by the start-up when the games sign-in belongs to another account whose progress differs from this
/// device's: the device plays its own account until the player chooses, in the account panel, which to keep.
/// </summary>
public sealed class GamesSignInChoice
{
    int _owed;

    public bool IsOwed => Volatile.Read(ref _owed) != 0;

    public void Owe() => Interlocked.Exchange(ref _owed, 1);

    /// <summary>True once for an owed choice, which the caller then offers.</summary>
    public bool Take() => Interlocked.Exchange(ref _owed, 0) != 0;
}
