namespace Bastionfray.Backend.Core.Modules;

/// <summary>A package of the SDK's package registry, started at boot in ascending <see cref="Priority"/>, then <see cref="Name"/>.</summary>
public interface IPackage
{
    string Name { get; }
    string DisplayName { get; }
    Version Version { get; }
    int Priority { get; }

    void Initialize();

    void Shutdown()
    {
    }
}
