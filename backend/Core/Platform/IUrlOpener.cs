namespace Bastionfray.Backend.Core.Platform;

/// <summary>Opens an address with the platform's own handler (the store page, a browser).</summary>
public interface IUrlOpener
{
    /// <summary>False when the platform refused or could not open it.</summary>
    bool Open(string url);
}
