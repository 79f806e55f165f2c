namespace Bastionfray.Backend.Core.Modules;

/// <summary>The SDK's registry of packages: it initialises them in ascending priority, ties broken by name, and shuts them down.</summary>
public interface IPackageRegistry
{
    void AddPackage(IPackage package);

    bool TryGetPackage<TPackage>(out TPackage? package) where TPackage : class, IPackage;
}
