using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Platform;

/// <summary>
/// The phone platform whose store build this one is. A desktop build that stands in for a phone
/// build names that phone here, so the questions the server answers per store (is this version
/// still allowed?) are asked as that build.
/// </summary>
public interface IStorePlatform
{
    /// <summary>Null when the build stands in for no store build.</summary>
    MobilePlatform? StorePlatform { get; }
}
