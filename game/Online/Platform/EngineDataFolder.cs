using Bastionfray.Backend.Core.Platform;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Game.Online.Platform;

internal sealed class EngineDataFolder : IDataFolder
{
    public string PersistentDataPath => Application.PersistentDataPath;
}
