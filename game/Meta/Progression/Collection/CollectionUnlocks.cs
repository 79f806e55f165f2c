using Bastionfray.Engine.Core;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Progression.Collection;

/// <summary>Brings the collection up to the progress: the heroes and spells it reached are unlocked, and
/// unlocked heroes without a place take free castle cells.</summary>
/// <param name="services">The services of the world whose collection is unlocked.</param>
public sealed class CollectionUnlocks(ServiceRegistry services)
{
    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(CollectionUnlocks));

    /// <summary>The spells first, then the heroes, who fill the free cells (a new cell, an empty line-up).</summary>
    public void CheckHeroes() => _progress.Value?.CheckUnlockedHeros();

    public void CheckSpells() => _progress.Value?.CheckUnlockedSpells();
}
