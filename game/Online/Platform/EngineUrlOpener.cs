using Bastionfray.Engine.Devices;

namespace Bastionfray.Game.Online.Platform;

/// <summary>The backend's addresses opened through the engine's URL opener, which checks them first.</summary>
internal sealed class EngineUrlOpener : Backend.Core.Platform.IUrlOpener
{
    public bool Open(string url) => Devices.UrlOpener.Open(url);
}
