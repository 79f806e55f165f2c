namespace Bastionfray.Backend.Core.Platform;

/// <summary>What the platform says of the running application.</summary>
public interface IApplicationInfo
{
    /// <summary>The application identifier (a package or bundle name); may be empty.</summary>
    string Identifier { get; }

    string Version { get; }
}
