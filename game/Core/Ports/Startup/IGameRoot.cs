using System.Collections;
using Bastionfray.Engine.Routines;

namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>The component on the game's root object, which lives for the whole run: waits that must end
/// even when their owner is switched off run on it.</summary>
public interface IGameRoot
{
    bool IsActiveAndEnabled { get; }

    Routine StartRoutine(IEnumerator routine);
}
