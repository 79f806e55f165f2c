namespace Bastionfray.Backend.Identity;

/// <summary>This installation's sticky id, once <see cref="Initialize"/> has read or made it.</summary>
public interface IStickyId
{
    string? Id { get; }

    void Initialize();
}

/// <summary>The sticky id of one source and store; <see cref="Id"/> stays none while the store is not ready.</summary>
public sealed class StickyId(IStickyIdProvider provider, IStickyIdStorage storage) : IStickyId
{
    readonly StickyIdService _service = new(provider, storage);

    public string? Id { get; private set; }

    public void Initialize() => Id = _service.GetOrCreate();
}
