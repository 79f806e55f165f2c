using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>The objects one flush writes, and the dirty version of each type when the flush began.</summary>
internal sealed record FlushOperation(IReadOnlyList<IStorageObject> Objects, IReadOnlyDictionary<Type, int>? DirtyVersionsAtStart);
