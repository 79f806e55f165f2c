/*
 * Describes how a move between two Google login types ended, as a status, the types involved and
 * whether the account changed. Callers normally build it through the static factories, which pair
 * each status with fitting arguments; the public constructor checks nothing.
 */
namespace Bastionfray.Backend.Core.Contracts;

public enum GoogleMigrationStatus
{
    NotNeeded = 0,
    Migrated = 1,
    Failed = 2,
    Deferred = 3,
}

public enum GoogleMigrationTrigger
{
    Automatic = 0,
    Manual = 1,
}

/// <summary>The outcome of moving the Google identity between Google Play Games and Google Sign-In.</summary>
public sealed class GoogleMigrationResult(GoogleMigrationStatus status, NakamaLoginType? from, NakamaLoginType to, bool accountChanged)
{
    public GoogleMigrationStatus Status { get; } = status;
    public NakamaLoginType? From { get; } = from;
    public NakamaLoginType To { get; } = to;
    public bool AccountChanged { get; } = accountChanged;

    public bool DidMigrate => Status == GoogleMigrationStatus.Migrated;

    /// <summary>
    /// The source type may be null here and in Failed, while Migrated and Deferred require one.
    /// </summary>
    public static GoogleMigrationResult NotNeeded(NakamaLoginType? from, NakamaLoginType to) => new(GoogleMigrationStatus.NotNeeded, from, to, false);

    /// <summary>
    /// The only factory that lets the caller report a changed account; the others pass false.
    /// </summary>
    public static GoogleMigrationResult Migrated(NakamaLoginType from, NakamaLoginType to, bool accountChanged) => new(GoogleMigrationStatus.Migrated, from, to, accountChanged);

    public static GoogleMigrationResult Failed(NakamaLoginType? from, NakamaLoginType to) => new(GoogleMigrationStatus.Failed, from, to, false);

    /// <summary>The token fetch needs the player.</summary>
    public static GoogleMigrationResult Deferred(NakamaLoginType from, NakamaLoginType to) => new(GoogleMigrationStatus.Deferred, from, to, false);
}
