namespace Bastionfray.Backend.Linking;

/// <summary>Whether the game's legacy device migrator was found for this run.</summary>
public enum LegacyDeviceMigratorLookup
{
    Found = 0,
    NotConfigured = 1,
    LoadFailed = 2,
}
