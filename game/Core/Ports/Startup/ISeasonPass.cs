/*
 * Sets the season pass up in a routine and resets the active pass asynchronously for a full save
 * reset.
 */
using System.Collections;

namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>The season pass controller.</summary>
public interface ISeasonPass
{
    string? LastFullSaveResetError { get; }
    IEnumerator InitManager();
    Task<bool> ResetActivePassForFullSaveAsync();
}
