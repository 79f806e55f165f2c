using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>Runs the volleys of a world: they outlive the cannon that fired them.</summary>
public sealed class VolleyHost : Behaviour;
