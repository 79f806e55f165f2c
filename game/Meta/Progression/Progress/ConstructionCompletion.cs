using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>Completes the castle's builds and upgrades whose timers ran out and saves them; the castle page
/// presents them afterwards.</summary>
public sealed class ConstructionCompletion : Behaviour
{
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;

    /// <summary>The constructions completed.</summary>
    public int CompleteFinished() => _progress.Value?.CompleteFinishedCastleBuildingProcesses() ?? 0;
}
