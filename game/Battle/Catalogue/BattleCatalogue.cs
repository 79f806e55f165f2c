using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Catalogue.Heroes;
using Bastionfray.Game.Battle.Combat.Ultimates;
using Bastionfray.Game.Battle.Match.Heroes;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Catalogue;

/// <summary>
/// The battle's templates beside the <see cref="ItemFactory"/>: castle pieces by type and level, the
/// construction site and scaffoldings, the heroes' units and database, and the spells. One instance
/// survives scene loads; a second one removes itself.
/// </summary>
public sealed partial class BattleCatalogue : Singleton<BattleCatalogue>, IAssetCatalogueStartup, ISpellRarities
{
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;

    /// <summary>True once <see cref="InitFactory"/> has run.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The hero database, created when the catalogue starts.</summary>
    public HeroDatabase? HeroDatabase;

    /// <summary>The catalogue beside the world's item factory (<paramref name="items"/>; made when the world has none), on one object kept across scene loads.</summary>
    public static BattleCatalogue Create(ItemFactory? items, Transform? parent = null)
    {
        var holder = new SceneObject("ItemFactory", parent);
        if (items is null) holder.AddComponent<ItemFactory>();
        return holder.AddComponent<BattleCatalogue>();
    }

    protected override DuplicatePolicy Duplicates => DuplicatePolicy.DestroyNewcomerComponent;

    protected override void OnAwake() => SceneObject.DontDestroyOnLoad();

    /// <summary>Run by the loading sequence: waits a frame, then brings the catalogue up (the castle
    /// pieces and the hero database need the balancing data loaded).</summary>
    public IEnumerator InitFactory()
    {
        yield return null;
        BuildPieceLookup();
        AuthorHeroUnits();
        HeroDatabase = new HeroDatabase();
        HeroDatabase.InitDatabase(_balancingDataHandler.Required);
        AuthorSpells();
        IsInitialized = true;
    }

    IEnumerable<HeroSet> HeroSets => _itemFactory.Value?.heroSets ?? [];

    /// <summary>Gives every hero set without a unit template the hero's built one.</summary>
    public void AuthorHeroUnits()
    {
        Dictionary<HeroType, string>? ultimates = null;
        foreach (HeroSet set in HeroSets)
        {
            if (set is null || EngineObject.Exists(set.HeroContainer)) continue;
            set.HeroContainer = HeroUnitArt.Template(set.heroType);
            ultimates ??= UltimateClasses.Load(Content.LoadText);
            if (set.HeroContainer is { } unit && unit.GetComponent<Ultimate>() is null && ultimates.TryGetValue(set.heroType, out string? name))
                UltimateClasses.Add(unit, name);
        }
    }
}
