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
    int _orderingNumber;
#pragma warning restore CS0649
    int _currentLevel = 1;
    int _currentTrophies;
    int _currentHeroLevel;
    int _currentSpellLevel;
    bool _uiEnabled = true;
    bool _greenScreenEnabled;
    Screen? _currentScreen;

    readonly Func<CloudSaveManager?> _cloudSave;
    readonly Func<Core.Balancing.BalancingDataHandler> _balancing;
    readonly Func<GameDataManager?> _gameData;
    readonly Func<SeasonPass.BattlePassManager?> _seasonPass;
    readonly Func<ModeManager?> _mode;
    readonly DebugProgression _progression;

    /// <summary>A page on the managers these give, each read when the page uses it.</summary>
    public DevozoCustomDebugger(Func<CloudSaveManager?> cloudSave, Func<Core.Balancing.BalancingDataHandler> balancing, Func<GameDataManager?> gameData,
        Func<SeasonPass.BattlePassManager?> seasonPass, Func<ModeManager?> mode, DebugProgression progression)
    {
        this._progression = progression;
        this._cloudSave = cloudSave;
        this._balancing = balancing;
        this._gameData = gameData;
        this._seasonPass = seasonPass;
        this._mode = mode;
    }

    public override string GetTitle() => "Bastionfray Debugger";

    public override int GetOrderIndex() => _orderingNumber;

    public override void SetupScreen(Screen screen)
    {
        _currentScreen = screen;
        screen.InputField("Set Arena Level", "0", SetArenaLevel, OnArenaLevelRefresh);
        screen.InputField("Set Trophies", "0", SetTrophies, OnTrophiesRefresh);
        screen.InputField("Set Hero Level", "0", SetHeroLevel, OnHeroLevelRefresh);
        screen.InputField("Set Spell Level", "0", SetSpellLevel, OnSpellLevelRefresh);
        screen.Button("Skip Tutorials", OnSkipTutorials);
        screen.Button("Add Resources", OnAddResources);
        screen.Button("Delete Cloud Save", OnDeleteCloudSave);
        screen.Button("Season Pass Features", OnSeasonPassFeatures);
        screen.Toggle("Toggle UI", _uiEnabled, OnToggleUI, () => _uiEnabled);
        screen.Toggle("Toggle Greenscreen", _greenScreenEnabled, OnGreenscreenEnable, () => _greenScreenEnabled);
        if (_cloudSave() is not null) screen.Label("Enviroment:" + (CloudSaveManager.IsProductionDatabase ? "Prod" : "Dev"));
    }

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    static bool TryParse(string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    string OnArenaLevelRefresh()
    {
        if (_progression.Progress is { } progress) _currentLevel = progress.GetPlayerInfoData().PlayerLevel;
        return Text(_currentLevel);
    }

    string OnTrophiesRefresh()
    {
        if (_progression.Progress is { } progress) _currentTrophies = progress.GetVictoryPoints();
        return Text(_currentTrophies);
    }

    string OnHeroLevelRefresh()
    {
        if (_progression.Progress is { } progress && DebugProgression.FirstHeroLevel(progress, progress.GetPlayerInfoData().PlayerLevel) is >= 0 and var level)
            _currentHeroLevel = level;
        return Text(_currentHeroLevel);
    }

    string OnSpellLevelRefresh()
    {
        if (_progression.Progress is { } progress && DebugProgression.FirstSpellLevel(progress, progress.GetPlayerInfoData().PlayerLevel) is >= 0 and var level)
            _currentSpellLevel = level;
        return Text(_currentSpellLevel);
    }

    internal void SetArenaLevel(string text)
    {
        if (!TryParse(text, out int level) || _progression.Progress is not { } progress) return;
        level = _progression.ClampArena(level);
        ApplyProgression(progress, level, _progression.TrophiesForArena(level));
    }

    internal void SetTrophies(string text)
    {
        if (!TryParse(text, out int trophies) || _progression.Progress is not { } progress) return;
        trophies = _progression.ClampTrophies(trophies);
        ApplyProgression(progress, _progression.GetArenaForTrophies(trophies), trophies);
    }

    void ApplyProgression(ProgressManager progress, int level, int trophies)
    {
        _currentLevel = level;
        _currentTrophies = trophies;
        if (_progression.ApplyProgression(progress, level, trophies) is var (hero, spell))
        {
            _currentHeroLevel = hero;
            _currentSpellLevel = spell;
        }
        _progression.UpdateMenu();
        _currentScreen?.RefreshWidgets();
    }

    internal void SetHeroLevel(string text)
    {
        if (!TryParse(text, out int level) || _progression.Progress is not { } progress) return;
        _currentHeroLevel = Math.Clamp(level, 1, Math.Max(1, _balancing().GetHeroUpgradeMaxLevel()));
        DebugProgression.SetHeroLevels(progress, _currentHeroLevel);
        AfterLevels(progress);
    }

    internal void SetSpellLevel(string text)
    {
        if (!TryParse(text, out int level) || _progression.Progress is not { } progress) return;
        _currentSpellLevel = Math.Clamp(level, 1, Math.Max(1, _balancing().GetSpellUpgradeMaxLevel()));
        DebugProgression.SetSpellLevels(progress, _currentSpellLevel);
        AfterLevels(progress);
    }

    void AfterLevels(ProgressManager progress)
    {
        _progression.UpdateMenu();
        progress.CheckUnlockedHeros();
        _currentScreen?.RefreshWidgets();
    }

    internal void OnSkipTutorials() => _progression.SkipTutorials(20);

    internal void OnAddResources()
    {
        if (_progression.Progress is null) return;
        foreach (InventoryItemType type in (InventoryItemType[])[InventoryItemType.Coins, InventoryItemType.BuildMaterials, InventoryItemType.Gems, InventoryItemType.WildCards])
            _progression.ChangeResource(type, DebugResourceStep);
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
                _gameData()?.ResetFullSaveFromDebugUI();
            },
        });
    }

    const int PopupLines = 12;

    /// <summary>The season pass diagnostics: all of it in the log, its head in a popup (a pass's body runs to hundreds of lines).</summary>
    internal void OnSeasonPassFeatures()
    {
        string text = _seasonPass()?.GetAllActivFeatureLogs() ?? "BattlePassManager is missing.";
        Log.Info(text);
        string[] lines = text.Split('\n');
        string head = lines.Length <= PopupLines ? text : string.Join("\n", lines.Take(PopupLines)) + "\n(the rest is in the log)";
        Bastionfray.Sdk.Debugger.Debugger.DisplayPopup("Season Pass Features", head);
    }

    internal void OnToggleUI(bool value)
    {
        _uiEnabled = value;
        _mode()?.ToggleUI(value);
    }

    internal void OnGreenscreenEnable(bool value)
    {
        _greenScreenEnabled = value;
        _mode()?.ToggleGreenScreen(value);
    }
}
#endif
