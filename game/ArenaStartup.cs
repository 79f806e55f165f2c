using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Ports.Startup;

namespace Bastionfray.Game;

/// <summary>The loading sequence's arena steps, on the world's arena scenery and its wind: the player's arena dressed,
/// the wind's view put away until the turns begin.</summary>
internal sealed class ArenaStartup(ServiceRegistry services) : IArenaScenery, IEnvironmentView
{
    readonly ServiceRef<ArenaAssetManager> _arenas = new(services, nameof(ArenaStartup));
    readonly ServiceRef<EnvironmentManager> _environment = new(services, nameof(ArenaStartup));

    public void LoadArena(int index) => _arenas.Value?.LoadArena(index);

    public void SetWeatherViewState(bool visible) => _environment.Value?.SetWeatherViewState(visible);
}
