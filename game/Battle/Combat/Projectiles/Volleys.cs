using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>A world's volley host, made on the first volley and again once its object is gone.</summary>
public sealed class Volleys
{
    VolleyHost? _host;

    public VolleyHost Host => _host is { IsAlive: true } ? _host : _host = new SceneObject("Volleys").AddComponent<VolleyHost>();
}
