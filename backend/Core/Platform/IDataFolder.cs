namespace Bastionfray.Backend.Core.Platform;

/// <summary>Where the platform keeps the run's persistent files.</summary>
public interface IDataFolder
{
    string PersistentDataPath { get; }
}
