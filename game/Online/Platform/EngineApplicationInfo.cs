using Bastionfray.Backend.Core.Platform;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Game.Online.Platform;

internal sealed class EngineApplicationInfo : IApplicationInfo
{
    public string Identifier => Application.ProductName;

    public string Version => Application.Version;
}
