using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>What selects a castle cell: a marker in the world, or a control of the panel.</summary>
public readonly record struct CastleSlotTarget(Transform Transform, bool World);
