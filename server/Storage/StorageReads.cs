namespace Bastionfray.Server.Storage;

/// <summary>
/// Calls that read stored objects into an answer take turns, <see cref="AtOnce"/> at a time. While it
/// is built an answer costs several times its size (the stored text, the objects made from it, then
/// their bytes) and one account's answer can be megabytes: without turns, many clients asking at once
/// would hold all of theirs together. A call whose client has gone or whose time is up leaves the
/// queue without reading anything.
/// </summary>
internal sealed class StorageReads
{
    public const int AtOnce = 4;

    private readonly SemaphoreSlim _turns = new(AtOnce);

    public async ValueTask<Turn> TakeAsync(CancellationToken cancellationToken)
    {
        if (!_turns.Wait(0))
            await _turns.WaitAsync(cancellationToken);
        return new Turn(_turns);
    }

    /// <summary>A turn, given back when disposed.</summary>
    public readonly struct Turn(SemaphoreSlim turns) : IDisposable
    {
        public void Dispose() => turns.Release();
    }
}
