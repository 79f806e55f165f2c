#if DEBUG
using System.Globalization;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Sdk.Debugger;
using Screen = Bastionfray.Sdk.Debugger.Screen;

namespace Bastionfray.Game.Debug;

/// <summary>The game's own debugger page: progression, currencies, tutorials, the full save reset and the view switches.</summary>
public sealed class DevozoCustomDebugger : CustomDebugger
{
    public const int DebugResourceStep = 1000000;
    public const string DeleteConfirmMessage = "Delete the save on this device and in the cloud? This cannot be undone.";
    public const string ProductionRefusal = "The production server's saves are never reset from the debugger.";

    // The page's order index; nothing assigns it.
#pragma warning disable CS0649
    int orderingNumber;
#pragma warning restore CS0649
    int currentLevel = 1;
    int currentTrophies;
    int currentHeroLevel;
    int currentSpellLevel;
    bool uiEnabled = true;
    bool greenScreenEnabled;
    Screen? currentScreen;

    readonly Func<CloudSaveManager?> cloudSave;
    readonly Func<Core.Balancing.BalancingDataHandler> balancing;
    readonly Func<GameDataManager?> gameData;
    readonly Func<SeasonPass.BattlePassManager?> seasonPass;
    readonly Func<ModeManager?> mode;
    readonly DebugProgression progression;

    /// <summary>A page on the managers these give, each read when the page uses it.</summary>
    public DevozoCustomDebugger(Func<CloudSaveManager?> cloudSave, Func<Core.Balancing.BalancingDataHandler> balancing, Func<GameDataManager?> gameData,
        Func<SeasonPass.BattlePassManager?> seasonPass, Func<ModeManager?> mode, DebugProgression progression)
    {
        this.progression = progression;
        this.cloudSave = cloudSave;
        this.balancing = balancing;
        this.gameData = gameData;
        this.seasonPass = seasonPass;
        this.mode = mode;
    }

    public override string GetTitle() => "Bastionfray Debugger";

    public override int GetOrderIndex() => orderingNumber;

    public override void SetupScreen(Screen screen)
    {
        currentScreen = screen;
        screen.InputField("Set Arena Level", "0", SetArenaLevel, OnArenaLevelRefresh);
        screen.InputField("Set Trophies", "0", SetTrophies, OnTrophiesRefresh);
        screen.InputField("Set Hero Level", "0", SetHeroLevel, OnHeroLevelRefresh);
        screen.InputField("Set Spell Level", "0", SetSpellLevel, OnSpellLevelRefresh);
        screen.Button("Skip Tutorials", OnSkipTutorials);
        screen.Button("Add Resources", OnAddResources);
        screen.Button("Delete Cloud Save", OnDeleteCloudSave);
        screen.Button("Season Pass Features", OnSeasonPassFeatures);
        screen.Toggle("Toggle UI", uiEnabled, OnToggleUI, () => uiEnabled);
        screen.Toggle("Toggle Greenscreen", greenScreenEnabled, OnGreenscreenEnable, () => greenScreenEnabled);
        if (cloudSave() is not null) screen.Label("Enviroment:" + (CloudSaveManager.IsProductionDatabase ? "Prod" : "Dev"));
    }

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    static bool TryParse(string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    string OnArenaLevelRefresh()
    {
        if (progression.Progress is { } progress) currentLevel = progress.GetPlayerInfoData().PlayerLevel;
        return Text(currentLevel);
    }

    string OnTrophiesRefresh()
    {
        if (progression.Progress is { } progress) currentTrophies = progress.GetVictoryPoints();
        return Text(currentTrophies);
    }

    string OnHeroLevelRefresh()
    {
        if (progression.Progress is { } progress && DebugProgression.FirstHeroLevel(progress, progress.GetPlayerInfoData().PlayerLevel) is >= 0 and var level)
            currentHeroLevel = level;
        return Text(currentHeroLevel);
    }

    string OnSpellLevelRefresh()
    {
        if (progression.Progress is { } progress && DebugProgression.FirstSpellLevel(progress, progress.GetPlayerInfoData().PlayerLevel) is >= 0 and var level)
            currentSpellLevel = level;
        return Text(currentSpellLevel);
    }

    internal void SetArenaLevel(string text)
    {
        if (!TryParse(text, out int level) || progression.Progress is not { } progress) return;
        level = progression.ClampArena(level);
        ApplyProgression(progress, level, progression.TrophiesForArena(level));
    }

    internal void SetTrophies(string text)
    {
        if (!TryParse(text, out int trophies) || progression.Progress is not { } progress) return;
        trophies = progression.ClampTrophies(trophies);
        ApplyProgression(progress, progression.GetArenaForTrophies(trophies), trophies);
    }

    void ApplyProgression(ProgressManager progress, int level, int trophies)
    {
        currentLevel = level;
        currentTrophies = trophies;
        if (progression.ApplyProgression(progress, level, trophies) is var (hero, spell))
        {
            currentHeroLevel = hero;
            currentSpellLevel = spell;
        }
        progression.UpdateMenu();
        currentScreen?.RefreshWidgets();
    }

    internal void SetHeroLevel(string text)
    {
        if (!TryParse(text, out int level) || progression.Progress is not { } progress) return;
        currentHeroLevel = Math.Clamp(level, 1, Math.Max(1, balancing().GetHeroUpgradeMaxLevel()));
        DebugProgression.SetHeroLevels(progress, currentHeroLevel);
        AfterLevels(progress);
    }

    internal void SetSpellLevel(string text)
    {
        if (!TryParse(text, out int level) || progression.Progress is not { } progress) return;
        currentSpellLevel = Math.Clamp(level, 1, Math.Max(1, balancing().GetSpellUpgradeMaxLevel()));
        DebugProgression.SetSpellLevels(progress, currentSpellLevel);
        AfterLevels(progress);
    }

    void AfterLevels(ProgressManager progress)
    {
        progression.UpdateMenu();
        progress.CheckUnlockedHeros();
        currentScreen?.RefreshWidgets();
    }

    internal void OnSkipTutorials() => progression.SkipTutorials(20);

    internal void OnAddResources()
    {
        if (progression.Progress is null) return;
        foreach (InventoryItemType type in (InventoryItemType[])[InventoryItemType.Coins, InventoryItemType.BuildMaterials, InventoryItemType.Gems, InventoryItemType.WildCards])
            progression.ChangeResource(type, DebugResourceStep);
    }

    /// <summary>Asks first; never against the production server.</summary>
    internal void OnDeleteCloudSave()
    {
        if (CloudSaveManager.IsProductionDatabase)
        {
            Bastionfray.Sdk.Debugger.Debugger.DisplayPopup("Refused", ProductionRefusal);
            return;
        }
        Bastionfray.Sdk.Debugger.Debugger.DisplayPopup(new DebuggerPopupConfig
        {
            title = "Warning",
            message = DeleteConfirmMessage,
            confirmCallback = () =>
            {
                if (CloudSaveManager.IsProductionDatabase) return;
                gameData()?.ResetFullSaveFromDebugUI();
            },
        });
    }

    const int PopupLines = 12;

    /// <summary>The season pass diagnostics: all of it in the log, its head in a popup (a pass's body runs to hundreds of lines).</summary>
    internal void OnSeasonPassFeatures()
    {
        string text = seasonPass()?.GetAllActivFeatureLogs() ?? "BattlePassManager is missing.";
        Log.Info(text);
        string[] lines = text.Split('\n');
        string head = lines.Length <= PopupLines ? text : string.Join("\n", lines.Take(PopupLines)) + "\n(the rest is in the log)";
        Bastionfray.Sdk.Debugger.Debugger.DisplayPopup("Season Pass Features", head);
    }

    internal void OnToggleUI(bool value)
    {
        uiEnabled = value;
        mode()?.ToggleUI(value);
    }

    internal void OnGreenscreenEnable(bool value)
    {
        greenScreenEnabled = value;
        mode()?.ToggleGreenScreen(value);
    }
}
#endif
