using Bastionfray.Game.Core.Tracking;

namespace Bastionfray.Game.Core.Ports.Match;

/// <summary>What analytics asks of the match manager: the running match's turn and castle health copied into its record.</summary>
public interface IMatchTelemetry
{
    void UpdateMatchTelemetry(LevelTracking? tracking);
}
