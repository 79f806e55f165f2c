#if DEBUG
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Debug;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Tests.Meta.Shop;
using Bastionfray.Sdk.Debugger;
using SdkDebugger = Bastionfray.Sdk.Debugger.Debugger;

namespace Bastionfray.Game.Tests.Debug;

/// <summary>The game's debugger page and the cheat panel on a loaded game.</summary>
public sealed class GameDebuggerPageTests
{
    static readonly InventoryItemType[] s_currencies = [InventoryItemType.Coins, InventoryItemType.BuildMaterials, InventoryItemType.Gems, InventoryItemType.WildCards];

    static Bastionfray.Sdk.Debugger.Screen OpenPage()
    {
        GameWiring.AddDebuggerPage(World.Current.Services);
        SdkDebugger debugger = SdkDebugger.GetOrCreate();
        debugger.Open();
        Bastionfray.Sdk.Debugger.Screen page = debugger.Pages.Single(p => p.title == "Bastionfray Debugger");
        debugger.ShowPage(page);
        return page;
    }

    static DebugButtonWithInputField Row(Bastionfray.Sdk.Debugger.Screen page, string title) =>
        page.Widgets.OfType<DebugButtonWithInputField>().Single(w => w.ButtonText == title);

    static ProgressManager Progress => ProgressManager.Instance!;
    static BalancingDataHandler Balancing => BalancingDataHandler.Instance;

    [Fact]
    public void AddResources_PressedTwice_AddsTwoMillionOfEachCurrency_AndTypedTextThatIsNoNumberChangesNothing()
    {
        using var game = new ShopFixture();
        var page = OpenPage();
        int[] before = [.. s_currencies.Select(t => PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, t))];

        Row(page, "Add Resources").Button.Press();
        Row(page, "Add Resources").Button.Press();

        Assert.Equal(before.Select(b => b + 2_000_000), s_currencies.Select(t => PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, t)));
        int arena = Progress.GetPlayerInfoData().PlayerLevel, trophies = Progress.GetVictoryPoints();
        foreach (string title in (string[])["Set Arena Level", "Set Trophies", "Set Hero Level", "Set Spell Level"])
            Row(page, title).Input!.OnEndEdit.Invoke("abc");
        Assert.Equal((arena, trophies), (Progress.GetPlayerInfoData().PlayerLevel, Progress.GetVictoryPoints()));
        // No cloud save controller in this run, so no environment line.
        Assert.DoesNotContain(page.Widgets.OfType<DebugTextPair>(), w => w.Key.StartsWith("Enviroment:", StringComparison.Ordinal));
    }

    [Fact]
    public void ArenaAndTrophies_AreClamped_AndMoveTheOtherAlong_AndLevelsStopAtTheirMaximum()
    {
        using var game = new ShopFixture();
        var page = OpenPage();
        int max = Balancing.GetMaxArena();

        Row(page, "Set Arena Level").Input!.OnEndEdit.Invoke("0");
        Assert.Equal((1, 0), (Progress.GetPlayerInfoData().PlayerLevel, Progress.GetVictoryPoints()));
        Assert.Equal("1", Row(page, "Set Arena Level").Input!.Text);
        SpellId locked = Enum.GetValues<SpellId>().First(s => s != SpellId.None && !Progress.IsSpellUnlocked(s));
        int lockedLevel = Progress.GetSpellSave(locked).Level;
        Row(page, "Set Spell Level").Input!.OnEndEdit.Invoke("2");
        Assert.All(Enum.GetValues<SpellId>().Where(s => s != SpellId.None && Progress.IsSpellUnlocked(s)), s => Assert.Equal(2, Progress.GetSpellSave(s).Level));
        Assert.Equal(lockedLevel, Progress.GetSpellSave(locked).Level);

        Row(page, "Set Arena Level").Input!.OnEndEdit.Invoke((max + 5).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal((max, Balancing.GetMaxPoints(max - 1)), (Progress.GetPlayerInfoData().PlayerLevel, Progress.GetVictoryPoints()));

        int ceiling = Balancing.GetMaxPoints(2);
        Row(page, "Set Trophies").Input!.OnEndEdit.Invoke(ceiling.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal((3, ceiling), (Progress.GetPlayerInfoData().PlayerLevel, Progress.GetVictoryPoints()));

        Row(page, "Set Hero Level").Input!.OnEndEdit.Invoke("9999");
        List<HeroType> heroes = Progress.GetAllUnlockedHeroTypes(Progress.GetPlayerInfoData().PlayerLevel, true);
        Assert.NotEmpty(heroes);
        Assert.All(heroes, h => Assert.Equal(Balancing.GetHeroUpgradeMaxLevel(), Progress.GetHeroSave(h).Level));

    }

    [Fact]
    public void TheCheatPanel_StaysInactive_AndItsRemoveTakesNoMoreThanIsHeld()
    {
        using var game = new ShopFixture();
        DebugUI panel = DebugUI.Attach(game.Run.Host.World.Services.Get<Game.Meta.Startup.GameDataManager>()!.Transform);
        Assert.False(panel.SceneObject.ActiveSelf);
        panel.SceneObject.SetActive(true);
        Assert.False(panel.SceneObject.ActiveSelf);

        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 300);
        panel.RemoveCoins();
        Assert.Equal(0, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        panel.RemoveCoins();
        Assert.Equal(0, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));

        panel.HeroLevelSkip = 1;
        panel.DecreaseHeroLevelSkip();
        Assert.Equal(1, panel.HeroLevelSkip);
        for (int i = 0; i < 12; i++) panel.DecreaseDamageMult();
        Assert.Equal(0f, panel.DamageValue);

        var languages = Game.Core.Localization.LocaHelper.GetAvailableLanguages();
        var options = Game.Meta.Startup.GameDataManager.Instance!.OptionsSetting!;
        options.Language = languages[^1];
        panel.CycleLanguage();
        Assert.Equal(languages[0], options.Language);
    }
}
#endif
