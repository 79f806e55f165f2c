/*
 * Hands the flush of one object or of a group to the flusher unchanged, leaving argument checks
 * and the FlushResult to it.
 */
using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

public sealed partial class StorageService
{
    public Task<FlushResult> Flush(IStorageObject obj, CancellationToken cancellationToken = default) => _flusher.Flush(obj, cancellationToken);

    public Task<FlushResult> FlushMany(IEnumerable<IStorageObject> objects, CancellationToken cancellationToken = default) =>
        _flusher.FlushMany(objects, cancellationToken);
}
