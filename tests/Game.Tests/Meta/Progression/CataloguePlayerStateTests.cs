/*
 * Checks that what the item catalogue shows depends on the player's current state and not only on
 * its own data. A fresh progression fixture is built for each test and disposed after it, and the
 * factory is read through its static instance, so the fixture has to exist first. One test
 * compares a hero's portrait before and after the hero is locked at the root; the other writes a
 * coin stock and reads back the text and colour of two kinds of label.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>The catalogue's portraits and cost texts follow the root's locked heroes, the player's heroes and stock.</summary>
public sealed class CataloguePlayerStateTests : IDisposable
{
    readonly ProgressionFixture _f = new();

    public void Dispose() => _f.Dispose();

    static ItemFactory Factory => ItemFactory.Instance!;

    /// <summary>
    /// Portrait ids are one-based, so the array index is raised by one; a hero without a
    /// hero-unlock portrait gives -1 + 1 = 0.
    /// </summary>
    static int PortraitOf(HeroType hero) =>
        Array.FindIndex(Factory.PlayerPortraitSets, p => p.portraitUnlockType == PortraitUnlockType.HeroUnlock && p.CustomTypeID == (int)hero) + 1;

    [Fact]
    public void HeroPortraits_FollowThePlayersHeroes_AndTheRootsLockedList()
    {
        HeroType owned = Progress.GetAvailableHeros()[0].HeroType;
        int id = PortraitOf(owned);
        Assert.Contains(id, Factory.GetPlayerIconUnlocks());
        Assert.Same(Factory.PlayerPortraitSets[id - 1].Image, Factory.GetPlayerSprite(id));

        // The player still has the hero here; the root's lock alone must take the portrait away at
        // the next read, with no rebuild of the catalogue.
        Root.OverallLockedHeros.Add(owned);
        Assert.DoesNotContain(id, Factory.GetPlayerIconUnlocks());
        Assert.NotSame(Factory.PlayerPortraitSets[id - 1].Image, Factory.GetPlayerSprite(id));

        HeroType missing = Enum.GetValues<HeroType>().First(h => Progress.GetAvailableHeros().All(s => s.HeroType != h));
        Assert.DoesNotContain(PortraitOf(missing), Factory.GetPlayerIconUnlocks());
    }

    /// <summary>
    /// The price is 120 in both cases, so the pair pins the boundary: holding exactly the price
    /// counts as enough, one coin less does not.
    /// </summary>
    [Theory]
    [InlineData(119, false)]
    [InlineData(120, true)]
    public void SetRessource_ShowsTheAmount_ColouredByThePlayersStock(int stock, bool affordable)
    {
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, stock);
        var parent = new SceneObject("Canvas");
        Label label = RectTransform.Create("Cost", parent.Transform).SceneObject.AddComponent<Label>();
        WorldText world = new SceneObject("WorldCost").AddComponent<WorldText>();
        Factory.SetRessource(label, InventoryItemType.Coins, 120);
        Factory.SetRessource(world, InventoryItemType.Coins, 120);

        Color expected = affordable ? Factory.EnoughRessourceColor : Factory.NotEnoughRessourceColor;
        Assert.Equal(("120", expected), (label.Text, label.Color));
        Assert.Equal(("120", expected), (world.Text, world.Color));
    }
}
