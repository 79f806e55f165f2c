using Bastionfray.Backend.Core.Platform;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Online.Platform;

/// <summary>The backend's settings files in the game's content folder, under "settings/".</summary>
internal sealed class ContentSettings : IPackagedSettings
{
    public string? ReadText(string settingsName) => Content.LoadText(Path(settingsName));

    public string Describe(string settingsName) => "content/" + Path(settingsName);

    static string Path(string settingsName) => "settings/" + settingsName + ".json";
}
