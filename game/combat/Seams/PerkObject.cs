using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>Marks a field perk on the battlefield: the cannon's predictions fly through it.</summary>
public sealed class PerkObject : Behaviour
{
}
