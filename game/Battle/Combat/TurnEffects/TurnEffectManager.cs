using System.Collections;
using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

/// <summary>An effect that acts when its owner's turn ends (dynamites, clouds, shrooms, ships...).</summary>
public interface ITurnEndEffect
{
    /// <summary>The rank of the effect's group in a pass; lower runs earlier.</summary>
    int Priority { get; }
    int OwnerTeamIndex { get; }
    /// <summary>The effect's object is hidden while a hero of another side takes its turn.</summary>
    bool DisableDuringOtherPlayersTurn { get; }
    IEnumerator? OnTurnEnded();
    bool IsAlive { get; }
}

/// <summary>
/// The scheduler of a world's end-of-turn effects: the object whose routines run the members of a
/// pass (see <see cref="TurnEffectRegistry"/>, where the effects register).
/// </summary>
public sealed class TurnEffectManager : Behaviour
{
    [Needs] readonly WorldState<TurnEffectRegistry> _registry = default;

    protected override void Awake()
    {
        if (!_registry.Value.Adopt(this)) Destroy(SceneObject);
    }

    protected override void OnDestroy() => _registry.Value.Release(this);
}
