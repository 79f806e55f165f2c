/*
 * Prepares the asset catalogue in a routine the start-up steps through.
 */
using System.Collections;

namespace Bastionfray.Game.Core.Ports.Startup;

public interface IAssetCatalogueStartup
{
    IEnumerator InitFactory();
}
