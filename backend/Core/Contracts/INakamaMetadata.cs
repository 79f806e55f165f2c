namespace Bastionfray.Backend.Core.Contracts;

/// <summary>Call headers, independent of the transport that carries them.</summary>
public interface INakamaMetadata
{
    /// <summary>The transport's own header object.</summary>
    object Object { get; }

    void Add(string key, string value);

    /// <summary>The text headers in the order they were added.</summary>
    IEnumerable<(string Key, string Value)> Entries { get; }
}
