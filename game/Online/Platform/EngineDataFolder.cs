using Bastionfray.Backend.Core.Platform;
using Bastionfray.Engine;

namespace Bastionfray.Game.Online.Platform;

internal sealed class EngineDataFolder : IDataFolder
{
    public string PersistentDataPath => Application.PersistentDataPath;
}
