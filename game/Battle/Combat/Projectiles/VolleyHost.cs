using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>Runs the volleys of a world: they outlive the cannon that fired them.</summary>
public sealed class VolleyHost : Behaviour
{
    public static VolleyHost Of(World world)
    {
        if (world.Services.Get<VolleyHost>() is { } host) return host;
        host = new SceneObject("Volleys").AddComponent<VolleyHost>();
        world.Services.Set(host);
        return host;
    }
}
