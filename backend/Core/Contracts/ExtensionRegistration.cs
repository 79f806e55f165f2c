using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The one implementation of a game extension point registered in a service scope.</summary>
public sealed class ExtensionRegistration<T> where T : class
{
    T? _current;

    public T? Current => Volatile.Read(ref _current);

    /// <summary>Null is ignored; another object replaces the current one with a warning in the platform's log.</summary>
    public void Register(T? implementation)
    {
        if (implementation is null) return;
        T? old = Interlocked.Exchange(ref _current, implementation);
        if (old is not null && !ReferenceEquals(old, implementation))
            PlatformLog.Current.Write(LogVerbosity.Warning, "[Devozo.Nakama] Replacing previously registered " + typeof(T).Name + " '"
                + old.GetType().FullName + "' with '" + implementation.GetType().FullName + "'.");
    }

    internal static ExtensionRegistration<T> InCurrentScope => DevozoVezarServices.Get<ExtensionRegistration<T>>();
}

/// <summary>Where the game puts its account-conflict resolver before the backend package starts.</summary>
public static class AccountConflictResolverRegistry
{
    public static IAccountConflictResolver? Resolver => ExtensionRegistration<IAccountConflictResolver>.InCurrentScope.Current;

    public static void Register(IAccountConflictResolver? resolver) => ExtensionRegistration<IAccountConflictResolver>.InCurrentScope.Register(resolver);
}

/// <summary>Where the game puts its legacy device migrator before the backend package starts.</summary>
public static class LegacyDeviceMigratorRegistry
{
    public static ILegacyDeviceMigrator? Migrator => ExtensionRegistration<ILegacyDeviceMigrator>.InCurrentScope.Current;

    public static void Register(ILegacyDeviceMigrator? migrator) => ExtensionRegistration<ILegacyDeviceMigrator>.InCurrentScope.Register(migrator);
}

/// <summary>Where the game puts its update-check resolver before the backend package starts.</summary>
public static class UpdateCheckResolverRegistry
{
    public static IUpdateCheckResolver? Resolver => ExtensionRegistration<IUpdateCheckResolver>.InCurrentScope.Current;

    public static void Register(IUpdateCheckResolver? resolver) => ExtensionRegistration<IUpdateCheckResolver>.InCurrentScope.Register(resolver);
}
