#if DEBUG
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Performance;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Debug;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Debug;

/// <summary>The cheat panel of a debug run that keeps it, over the full game: its layout, read-outs and controls.</summary>
public sealed class CheatPanelTests
{
    static Button Press(DebugUI panel, string name)
    {
        Button button = panel.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "BTN_" + name);
        button.Press();
        return button;
    }

    static string Text(DebugUI panel, string name) => panel.GetComponentsInChildren<Label>(true).Single(l => l.SceneObject.Name == name).Text;

    static int Coins => PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);

    [Fact]
    public void AKeptPanel_OpensFromItsButton_ReadsTheGameOut_AndItsControlsChangeIt()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        ProgressManager progress = ProgressManager.Instance!;
        DebugUI panel = DebugUI.Attach(GameDataManager.Instance!.Transform, stayActive: true);
        f.Frame();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Contains(f.Logged, l => l.Message.StartsWith("Cheat panel kept", StringComparison.Ordinal));
        Assert.False(panel.DebugUIElements!.ActiveSelf);

        Press(panel, "DebugUI");
        f.Frame();
        Assert.True(panel.IsOpen && panel.DebugUIElements.ActiveSelf);
        Assert.Equal("Matches:" + progress.GetPlayedMatches().ToString(CultureInfo.InvariantCulture), Text(panel, "PlayedMatches"));
        Assert.Equal("English", Text(panel, "Language"));
        Assert.Equal("Lightweight: OFF", Text(panel, "Lightweight"));
        Assert.StartsWith("Win-Ratio: ", Text(panel, "WinRatio"));
        Assert.Equal(progress.GetPlayerInfoData().PlayerLevel.ToString(CultureInfo.InvariantCulture), panel.LevelInput!.Text);

        // The arena field applies on each change: the trophies follow, and "+" goes one further.
        panel.LevelInput.Text = "3";
        Assert.Equal(3, progress.GetPlayerInfoData().PlayerLevel);
        Assert.Equal(panel.Progression.TrophiesForArena(3).ToString(CultureInfo.InvariantCulture), panel.TrophiesInput!.Text);
        Press(panel, "LevelUp");
        Assert.Equal(4, progress.GetPlayerInfoData().PlayerLevel);
        Assert.Equal("4", panel.LevelInput.Text);

        int coins = Coins;
        Press(panel, "AddCoins");
        Assert.Equal(coins + DebugUI.DebugResourceStep, Coins);

        Press(panel, "ToggleLightweight");
        Assert.True(GameRenderSettings.Current.IsGlobalKeywordEnabled(DebugUI.LightweightShaderKeyword));
        Assert.Equal("Lightweight: ON", Text(panel, "Lightweight"));
        Press(panel, "ToggleLightweight");
        Assert.Equal("Lightweight: OFF", Text(panel, "Lightweight"));

        Assert.NotEmpty(panel.OutlineFeatures);
        bool outlined = panel.OutlineFeatures[0].IsActive;
        Press(panel, "ToggleOutline");
        Assert.All(panel.OutlineFeatures, feature => Assert.Equal(!outlined, feature.IsActive));

        Button alpha = Press(panel, "AlphaPreview");
        f.Frame();
        Assert.Equal(panel.ActivButton, alpha.TargetGraphic!.Color);

        for (int i = 0; i < 12; i++) Press(panel, "DamageDown");
        Assert.Equal("0", panel.DamageText!.Text);

        Press(panel, "Close");
        Assert.False(panel.IsOpen || panel.DebugUIElements.ActiveSelf);
    }
}
#endif
