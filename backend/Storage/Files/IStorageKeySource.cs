namespace Bastionfray.Backend.Storage.Files;

/// <summary>The 256-bit key of this installation's encrypted storage files.</summary>
public interface IStorageKeySource
{
    byte[] GetKey();
}
