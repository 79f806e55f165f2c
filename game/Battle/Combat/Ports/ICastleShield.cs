using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Combat.Ports;

/// <summary>A castle's shield: a component on the castle object or on its (possibly hidden) dome.</summary>
public interface ICastleShield
{
    float ShieldHealth { get; }
    void AddShieldHealth(int amount);
}

public static class CastleShields
{
    /// <summary>Adds shield points to the castle; nothing without a castle or a shield.</summary>
    public static void Add(CastleContainerObject? castle, int amount)
    {
        if (!EngineObject.Exists(castle)) return;
        castle.SceneObject.GetComponentInChildren<ICastleShield>(true)?.AddShieldHealth(amount);
    }
}
