using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Modules;

namespace Bastionfray.Backend.Package;

/// <summary>
/// Starts the added packages in ascending priority, ties broken by name, and stops them in the
/// reverse order. A package that fails to start or stop is logged; the others still run.
/// </summary>
public sealed class PackageRegistry : IPackageRegistry
{
    readonly Lock _gate = new();
    readonly List<IPackage> _packages = [];

    public void AddPackage(IPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        lock (_gate) _packages.Add(package);
    }

    public bool TryGetPackage<TPackage>(out TPackage? package) where TPackage : class, IPackage
    {
        lock (_gate) package = _packages.OfType<TPackage>().FirstOrDefault();
        return package is not null;
    }

    /// <summary>The packages in boot order.</summary>
    public IReadOnlyList<IPackage> Packages
    {
        get
        {
            lock (_gate)
                return [.. _packages.OrderBy(p => p.Priority).ThenBy(p => p.Name, StringComparer.Ordinal)];
        }
    }

    public void InitializeAll()
    {
        foreach (IPackage package in Packages)
        {
            try { package.Initialize(); }
            catch (Exception e) { CoreLogger.Core.Exception(e, "Package " + package.Name + " failed to initialize; the next packages still start."); }
        }
    }

    public void ShutdownAll()
    {
        foreach (IPackage package in Packages.Reverse())
        {
            try { package.Shutdown(); }
            catch (Exception e) { CoreLogger.Core.Exception(e, "Package " + package.Name + " failed to shut down; continuing."); }
        }
    }
}
