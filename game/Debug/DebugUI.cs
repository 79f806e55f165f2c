#if DEBUG
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Battle.Presentation.Video;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Debug;

/// <summary>
/// The in-match cheat panel. It is switched off in this version: whenever its object becomes active it
/// deactivates it again, so none of its controls can be reached. They keep the panel's behaviour for
/// when it is switched back on.
/// </summary>
public sealed class DebugUI : Behaviour
{
    [Needs] readonly ServiceRef<RemoteConfigValues> m_RemoteConfig = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> m_CastleSpawnManager = default;
    [Needs] readonly ServiceRef<CloudSaveManager> m_CloudSaveManager = default;
    [Needs] readonly ServiceRef<GameDataManager> m_GameDataManager = default;
    [Needs] readonly ServiceRef<IAPManager> m_IAPManager = default;
    [Needs] readonly ServiceRef<DeveloperSwitches> m_DeveloperSwitches = default;
    [Needs] readonly ServiceRef<ModeManager> m_ModeManager = default;
    [Needs] readonly ServiceRef<PlayerInventory> m_PlayerInventory = default;
    [Needs] readonly ServiceRef<TurnManager> m_TurnManager = default;
    [Needs] readonly ServiceRef<TutorialManager> m_TutorialManager = default;
    [Needs] readonly ServiceRef<VideoController> m_VideoController = default;
    [Needs] readonly ServiceRef<SeasonPass.BattlePassManager> m_BattlePassManager = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> m_BalancingDataHandler = default;
    [Needs] readonly WorldState<HapticFeedbackManager> m_Haptics = default;
    [Needs] readonly ServiceRef<IGameOptions> m_GameOptions = default;
    [Needs] readonly ServiceRef<InputHandler> m_InputHandler = default;

    public const string ObjectName = "DebugUI";
    public const int DebugResourceStep = 1000;
    public const string LightweightShaderKeyword = "_CASTLE_LIGHTWEIGHT";
    const int UltimateTutorial = 9;
    const string SmallGemPack = "bastionfray.gems.tiny";

    public SceneObject? DebugUIElements;
    bool isOpen;
    public int LevelSkip, TrophiesSkip, HeroLevelSkip, SpellLevelSkip;
    bool isFrozen;
    readonly float damageValueStep = 0.1f;
    float damageValue = 1f;

    public bool IsOpen => isOpen;
    public float DamageValue => damageValue;

    /// <summary>Puts the (inactive) panel into the scene, where the debugger page's "Toggle UI" looks for it.</summary>
    public static DebugUI Attach(Transform parent) => new SceneObject(ObjectName, parent).AddComponent<DebugUI>();

    protected override void OnEnable() => SceneObject.SetActive(false);

    public void OpenDebugUI()
    {
        isOpen = !isOpen;
        DebugUIElements?.SetActive(isOpen);
        if (isOpen) RefreshLevelInputs();
    }

    public void RefreshLevelInputs()
    {
        if (DebugProgression.Progress is not { } progress) return;
        LevelSkip = progress.GetPlayerInfoData().PlayerLevel;
        TrophiesSkip = progress.GetVictoryPoints();
        HeroLevelSkip = Math.Max(0, DebugProgression.FirstHeroLevel(progress, LevelSkip));
        SpellLevelSkip = Math.Max(0, DebugProgression.FirstSpellLevel(progress, LevelSkip));
    }

    public void DeleteCloudSave()
    {
        DebugUIElements?.SetActive(false);
        isOpen = false;
        if (CloudSaveManager.IsProductionDatabase)
        {
            Log.Warning(DevozoCustomDebugger.ProductionRefusal);
            return;
        }
        m_GameDataManager.Value?.ResetFullSaveFromDebugUI();
    }

    public void AddCoins() => DebugProgression.ChangeResource(InventoryItemType.Coins, DebugResourceStep);
    public void AddBuildMats() => DebugProgression.ChangeResource(InventoryItemType.BuildMaterials, DebugResourceStep);
    public void AddGems() => DebugProgression.ChangeResource(InventoryItemType.Gems, DebugResourceStep);
    public void RemoveCoins() => DebugProgression.ChangeResource(InventoryItemType.Coins, -DebugResourceStep);
    public void RemoveBuildMats() => DebugProgression.ChangeResource(InventoryItemType.BuildMaterials, -DebugResourceStep);
    public void RemoveGems() => DebugProgression.ChangeResource(InventoryItemType.Gems, -DebugResourceStep);
    public void AddWildCards() => DebugProgression.ChangeResource(InventoryItemType.WildCards, 5);
    public void AddBattlePassTokens() => SeasonPass.BattlePassManager.AddBattlePassTokenDebug(m_BattlePassManager.Value, -1);

    public void ResetCastleSave()
    {
        if (DebugProgression.Progress is not { } progress) return;
        progress.ResetCastleSave();
        m_ModeManager.Value?.SpawnPlayerView();
    }

    public void ResetShadowTrohies() => ShadowTrophySystem.DEBUG_resetShadowTrophies();

    public void WinMatch()
    {
        OpenDebugUI();
        OWKEventManager.TriggerEventWithID(EventName.HerosDestroyed, 1);
    }

    public void LoseMatch()
    {
        OpenDebugUI();
        OWKEventManager.TriggerEventWithID(EventName.HerosDestroyed, 0);
    }

    public void CrashlogTest() => throw new InvalidOperationException("Test");

    public void IncreaseLevelSkip() => ApplyArenaLevel(LevelSkip + 1);

    public void DecreaseLevelSkip() => ApplyArenaLevel(LevelSkip - 1);

    public void ApplyArenaLevel(int level)
    {
        if (DebugProgression.Progress is null) return;
        LevelSkip = DebugProgression.ClampArena(level);
        TrophiesSkip = DebugProgression.TrophiesForArena(LevelSkip);
        ApplyProgression();
    }

    public void ApplyTrophies(int trophies)
    {
        if (DebugProgression.Progress is null) return;
        TrophiesSkip = DebugProgression.ClampTrophies(trophies);
        LevelSkip = DebugProgression.GetArenaForTrophies(TrophiesSkip);
        ApplyProgression();
    }

    void ApplyProgression()
    {
        if (DebugProgression.Progress is not { } progress) return;
        if (DebugProgression.ApplyProgression(progress, LevelSkip, TrophiesSkip) is var (hero, spell))
        {
            HeroLevelSkip = hero;
            SpellLevelSkip = spell;
        }
        RefreshLevelInputs();
        DebugProgression.UpdateMenu();
    }

    public void IncreaseHeroLevelSkip() => SetHeroLevels(Math.Min(HeroLevelSkip + 1, m_BalancingDataHandler.Required.GetHeroUpgradeMaxLevel()));

    public void DecreaseHeroLevelSkip() => SetHeroLevels(Math.Max(HeroLevelSkip - 1, 1));

    public void IncreaseSpellLevelSkip() => SetSpellLevels(Math.Min(SpellLevelSkip + 1, m_BalancingDataHandler.Required.GetSpellUpgradeMaxLevel()));

    public void DecreaseSpellLevelSkip() => SetSpellLevels(Math.Max(SpellLevelSkip - 1, 1));

    void SetHeroLevels(int level)
    {
        HeroLevelSkip = level;
        if (DebugProgression.Progress is { } progress) DebugProgression.SetHeroLevels(progress, level);
    }

    void SetSpellLevels(int level)
    {
        SpellLevelSkip = level;
        if (DebugProgression.Progress is { } progress) DebugProgression.SetSpellLevels(progress, level);
    }

    public void SkipIntroMatches() => DebugProgression.SkipTutorials(11);

    public void ResetUltimateTutorial()
    {
        if (m_TutorialManager.Value is not { } tutorials) return;
        tutorials.UndoTutorial(UltimateTutorial);
        tutorials.CheckStartupTutorial();
    }

    public void EnableUnlimitedSpellCasts()
    {
        if (m_ModeManager.Value is null || m_CastleSpawnManager.Value is not { } spawner) return;
        spawner.GetCastleContainerObject(0)?.GetComponent<SpellSystem>()?.SetUnlimitedSpellCasts(true);
    }

    public void ToggleFreezeAllSlots()
    {
        isFrozen = !isFrozen;
        if (m_TurnManager.Value is not { } turns) return;
        for (int team = 0; team < 2; team++)
            for (int layer = 0; layer <= 2; layer++)
                for (var slot = CastleSlotPosition.LeftFront; slot <= CastleSlotPosition.RightBack; slot++)
                    turns.SetSlotState(team, slot, layer, SlotEffect.Freezed, isFrozen);
    }

    public void ClickOnCloudSave() => m_CloudSaveManager.Value?.UpdateSave();

    public void ChangeTestFeature()
    {
        if (m_DeveloperSwitches.Value is { } switches) switches.AlphaPreview = !switches.AlphaPreview;
    }

    public void SwitchBuildRemoteConfigSetting()
    {
        if (m_RemoteConfig.Value is { } config) config.SwitchBuildingFeature(!config.IsBuildingFeatureActiv());
    }

    public void ToggleDebugLocalization() => LocaHelper.ToggleDebugLongestLanguage();

    /// <summary>The next listed language after the current one, the first after the last.</summary>
    public void CycleLanguage()
    {
        if (m_GameDataManager.Value?.OptionsSetting is not { } options || LocaHelper.GetAvailableLanguages() is not { Count: > 0 } languages) return;
        int at = languages.IndexOf(options.Language);
        options.Language = languages[at < 0 || at == languages.Count - 1 ? 0 : at + 1];
        LocaHelper.ApplyLanguage(options.Language);
    }

    public void GiveLootbox()
    {
        OpenDebugUI();
        m_PlayerInventory.Value?.OnChestOpen((LootboxType)EngineRandom.Range(1, 4), TriggerContext.Chest);
    }

    public void FillUltimateBar()
    {
        if (m_CastleSpawnManager.Value is not { } spawner) return;
        for (int team = 0; team < 2; team++) spawner.GetCastleContainerObject(team)?.GetComponent<UltimateResource>()?.SetResource(100);
    }

    public void GiveEnemyShield()
    {
        if (m_CastleSpawnManager.Value?.GetCastleContainerObject(1)?.GetComponent<CastleHealth>()?.shield is { } shield) shield.SetShieldHealth(1000);
    }

    public void OnGemButtonClick_Small() => m_IAPManager.Value?.BuyProduct(SmallGemPack, null, new Dictionary<string, string> { ["trigger_source"] = "debug" });

    public void TestRumble1() => m_Haptics.Value.TriggerVibrationLong(m_GameOptions, 0.4f, 0.7f);
    public void TestRumble2() => m_Haptics.Value.TriggerShatterSmallChip(m_GameOptions);
    public void TestRumble3() => m_Haptics.Value.TriggerShatterMediumCrack(m_GameOptions);
    public void TestRumble4() => m_Haptics.Value.TriggerShatterHugeExplosion(m_GameOptions, m_InputHandler.Value);
    public void TestRumble5_Wave_1() => m_Haptics.Value.TriggerVibration(m_GameOptions, 0, true);
    public void TestRumble5_Wave_2() => m_Haptics.Value.TriggerVibration(m_GameOptions, 1, true);
    public void TestRumble5_Wave_3() => m_Haptics.Value.TriggerVibration(m_GameOptions, 2, true);
    public void TestRumble5_One_1() => m_Haptics.Value.TriggerVibration(m_GameOptions, 0);
    public void TestRumble5_One_2() => m_Haptics.Value.TriggerVibration(m_GameOptions, 1);
    public void TestRumble5_One_3() => m_Haptics.Value.TriggerVibration(m_GameOptions, 2);

    public void TogglePauseVideo()
    {
        if (m_VideoController.Value is not { } video) return;
        if (video.IsPaused) video.Play();
        else video.Pause();
    }

    public void StopTestVideo() => m_VideoController.Value?.Stop();

    public void IncreaseDamageMult()
    {
        damageValue += damageValueStep;
        SetDamage();
    }

    public void DecreaseDamageMult()
    {
        damageValue = Math.Max(damageValue - damageValueStep, 0f);
        SetDamage();
    }

    /// <summary>Every hero shot of the running match deals this multiple of its damage.</summary>
    public void SetDamage()
    {
        if (m_TurnManager.Value is { } turns) turns.DamageTestMult = damageValue;
    }
}
#endif
