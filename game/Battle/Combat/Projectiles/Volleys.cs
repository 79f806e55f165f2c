using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>A world's volley host, made on the first volley and again once its object is gone.</summary>
public sealed class Volleys
{
    VolleyHost? m_Host;

    public VolleyHost Host => m_Host is { IsAlive: true } ? m_Host : m_Host = new SceneObject("Volleys").AddComponent<VolleyHost>();
}
