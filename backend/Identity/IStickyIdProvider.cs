namespace Bastionfray.Backend.Identity;

/// <summary>A source of sticky ids.</summary>
public interface IStickyIdProvider
{
    /// <summary>An id, or null when the source has none.</summary>
    string? GetStickyId();

    /// <summary>Forgets what the source keeps.</summary>
    void Reset()
    {
    }
}

/// <summary>A store of one sticky id.</summary>
public interface IStickyIdStorage
{
    /// <summary>Whether <see cref="Load"/>, <see cref="Save"/> and <see cref="Delete"/> can work now.</summary>
    bool IsReady { get; }

    string? Load();

    /// <summary>True when the id is persisted.</summary>
    bool Save(string stickyId);

    /// <summary>True when the stored id is gone.</summary>
    bool Delete();
}
