#if DEBUG
using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Battle.Presentation.Video;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.SeasonPass;

namespace Bastionfray.Game.Debug;

// The panel's controls: progression, currencies, the save, match situations, video and haptics.
public sealed partial class DebugUI
{
    [Needs] readonly ServiceRef<ChestOpening> _chests = default;
    [Needs] readonly ServiceRef<TutorialManager> _tutorialManager = default;
    [Needs] readonly ServiceRef<VideoController> _videoController = default;
    [Needs] readonly ServiceRef<BattlePassManager> _battlePassManager = default;
    [Needs] readonly WorldState<HapticFeedbackManager> _haptics = default;
    [Needs] readonly ServiceRef<IGameOptions> _gameOptions = default;
    [Needs] readonly ServiceRef<InputHandler> _inputHandler = default;
    [Needs] readonly ServiceRef<IRewardScreenQueue> _rewardScreen = default;

    const int UltimateTutorial = 9;
    const int IntroMatchesSkipped = 11;

    // ---- the save -------------------------------------------------------------------------------

    public void DeleteCloudSave() => ResetFull();

    /// <summary>The full reset of the save, here and in the cloud; never against the production server.</summary>
    void ResetFull()
    {
        DebugUIElements?.SetActive(false);
        _isOpen = false;
        if (CloudSaveManager.IsProductionDatabase)
        {
            Log.Warning(DevozoCustomDebugger.ProductionRefusal);
            return;
        }
        _gameDataManager.Value?.ResetFullSaveFromDebugUI();
    }

    public void ClickOnCloudSave() => _cloudSaveManager.Value?.UpdateSave();

    public void ResetAllRessources() { }

    public void ResetSave() { }

    public void ResetCastleSave()
    {
        if (Progression.Progress is not { } progress) return;
        progress.ResetCastleSave();
        _modeManager.Value?.SpawnPlayerView();
    }

    public void ResetShadowTrohies() => ShadowTrophySystem.DEBUG_resetShadowTrophies();

    // ---- currencies, chests and season tokens ----------------------------------------------------

    public void AddCoins() => Progression.ChangeResource(InventoryItemType.Coins, DebugResourceStep);
    public void AddBuildMats() => Progression.ChangeResource(InventoryItemType.BuildMaterials, DebugResourceStep);
    public void AddGems() => Progression.ChangeResource(InventoryItemType.Gems, DebugResourceStep);
    public void RemoveCoins() => Progression.ChangeResource(InventoryItemType.Coins, -DebugResourceStep);
    public void RemoveBuildMats() => Progression.ChangeResource(InventoryItemType.BuildMaterials, -DebugResourceStep);
    public void RemoveGems() => Progression.ChangeResource(InventoryItemType.Gems, -DebugResourceStep);
    public void AddWildCards() => Progression.ChangeResource(InventoryItemType.WildCards, 5);

    public void AddSeasonToken() => BattlePassManager.AddBattlePassTokenDebug(_battlePassManager.Value, -1);

    public void GiveLootbox()
    {
        OpenDebugUI();
        if (_chests.Value?.OpenChest((LootboxType)EngineRandom.Range(1, 4), TriggerContext.Chest) is { } chest)
            _rewardScreen.Value?.Post(chest);
    }

    // ---- arena, trophies and levels -------------------------------------------------------------

    static bool TryParse(string? text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    void ReadLevelInput()
    {
        if (TryParse(LevelInput?.Text, out int level)) LevelSkip = level;
    }

    public void IncreaseLevelSkip()
    {
        ReadLevelInput();
        ApplyArenaLevel(LevelSkip + 1);
    }

    public void DecreaseLevelSkip()
    {
        ReadLevelInput();
        ApplyArenaLevel(LevelSkip - 1);
    }

    public void OnLevelInputChanged(string text)
    {
        if (TryParse(text, out int level)) ApplyArenaLevel(level);
    }

    public void OnTrophiesInputChanged(string text)
    {
        if (TryParse(text, out int trophies)) ApplyTrophies(trophies);
    }

    public void UnlockLevel() => StartRoutine(UnlockLevelRoutine());

    IEnumerator UnlockLevelRoutine()
    {
        if (Progression.Progress is not null)
        {
            ReadLevelInput();
            LevelSkip = Progression.ClampArena(LevelSkip);
            TrophiesSkip = Progression.ClampTrophies(TryParse(TrophiesInput?.Text, out int trophies) ? trophies : TrophiesSkip);
            ApplyProgression();
        }
        yield return null;
    }

    public void ApplyArenaLevel(int level)
    {
        if (Progression.Progress is null) return;
        LevelSkip = Progression.ClampArena(level);
        TrophiesSkip = Progression.TrophiesForArena(LevelSkip);
        ApplyProgression();
    }

    public void ApplyTrophies(int trophies)
    {
        if (Progression.Progress is null) return;
        TrophiesSkip = Progression.ClampTrophies(trophies);
        LevelSkip = Progression.GetArenaForTrophies(TrophiesSkip);
        ApplyProgression();
    }

    void ApplyProgression()
    {
        if (Progression.Progress is not { } progress) return;
        if (Progression.ApplyProgression(progress, LevelSkip, TrophiesSkip) is var (hero, spell))
        {
            HeroLevelSkip = hero;
            SpellLevelSkip = spell;
        }
        RefreshLevelInputs();
        Progression.UpdateMenu();
    }

    public void IncreaseHeroLevelSkip()
    {
        HeroLevelSkip = Math.Min(HeroLevelSkip + 1, _balancingDataHandler.Required.GetHeroUpgradeMaxLevel());
        UpdateDebugText();
        SetHeroLevels();
    }

    public void DecreaseHeroLevelSkip()
    {
        HeroLevelSkip = Math.Max(HeroLevelSkip - 1, 1);
        UpdateDebugText();
        SetHeroLevels();
    }

    public void IncreaseSpellLevelSkip()
    {
        SpellLevelSkip = Math.Min(SpellLevelSkip + 1, _balancingDataHandler.Required.GetSpellUpgradeMaxLevel());
        UpdateDebugText();
        SetSpellLevel();
    }

    public void DecreaseSpellLevelSkip()
    {
        SpellLevelSkip = Math.Max(SpellLevelSkip - 1, 1);
        UpdateDebugText();
        SetSpellLevel();
    }

    void SetHeroLevels()
    {
        if (Progression.Progress is { } progress) DebugProgression.SetHeroLevels(progress, HeroLevelSkip);
    }

    void SetSpellLevel()
    {
        if (Progression.Progress is { } progress) DebugProgression.SetSpellLevels(progress, SpellLevelSkip);
    }

    public void SkipIntroMatches() => Progression.SkipTutorials(IntroMatchesSkipped);

    public void ResetUltimateTutorial()
    {
        if (_tutorialManager.Value is not { } tutorials) return;
        tutorials.UndoTutorial(UltimateTutorial);
        tutorials.CheckStartupTutorial();
    }

    // ---- the running match ----------------------------------------------------------------------

    public void WinMatch() => EndMatch(losingTeam: 1);

    public void LoseMatch() => EndMatch(losingTeam: 0);

    // The tester's end is a played one: decided, booked and shown like the heroes falling.
    void EndMatch(int losingTeam)
    {
        OpenDebugUI();
        if (_modeManager.Value?.EndByHeroesDown(losingTeam) != true) Log.Info("Cheat panel: no match is running to end.");
    }

    public void EnableUnlimitedSpellCasts()
    {
        if (_modeManager.Value is null || _castleSpawnManager.Value is not { } spawner) return;
        spawner.GetCastleContainerObject(0)?.GetComponent<SpellSystem>()?.SetUnlimitedSpellCasts(true);
    }

    public void ToggleFreezeAllSlots()
    {
        _isFrozen = !_isFrozen;
        if (_turnManager.Value is not { } turns) return;
        for (int team = 0; team < 2; team++)
            for (int layer = 0; layer <= 2; layer++)
                for (var slot = CastleSlotPosition.LeftFront; slot <= CastleSlotPosition.RightBack; slot++)
                    turns.SetSlotState(team, slot, layer, SlotEffect.Freezed, _isFrozen);
    }

    public void FillUltimateBar()
    {
        if (_castleSpawnManager.Value is not { } spawner) return;
        for (int team = 0; team < 2; team++) spawner.GetCastleContainerObject(team)?.GetComponent<UltimateResource>()?.SetResource(100);
    }

    public void GiveEnemyShield()
    {
        if (_castleSpawnManager.Value?.GetCastleContainerObject(1)?.GetComponent<CastleHealth>()?.shield is { } shield) shield.SetShieldHealth(1000);
    }

    public void IncreaseDamageMult()
    {
        _damageValue += _damageValueStep;
        SetDamage();
        UpdateDebugText();
    }

    public void DecreaseDamageMult()
    {
        _damageValue = Math.Max(_damageValue - _damageValueStep, 0f);
        SetDamage();
        UpdateDebugText();
    }

    /// <summary>Every hero shot of the running match deals this multiple of its damage.</summary>
    public void SetDamage()
    {
        if (_turnManager.Value is { } turns) turns.DamageTestMult = _damageValue;
    }

    public void CrashlogTest() => throw new InvalidOperationException("Test");

    // ---- video and haptics ----------------------------------------------------------------------

    public void PlayTestVideo(bool skipable) { }

    public void TogglePauseVideo()
    {
        if (_videoController.Value is not { } video) return;
        if (video.IsPaused) video.Play();
        else video.Pause();
    }

    public void StopTestVideo() => _videoController.Value?.Stop();

    public void TestRumble1() => _haptics.Value.TriggerVibrationLong(_gameOptions, 0.4f, 0.7f);
    public void TestRumble2() => _haptics.Value.TriggerShatterSmallChip(_gameOptions);
    public void TestRumble3() => _haptics.Value.TriggerShatterMediumCrack(_gameOptions);
    public void TestRumble4() => _haptics.Value.TriggerShatterHugeExplosion(_gameOptions, _inputHandler.Value);
    public void TestRumble5_Wave_1() => _haptics.Value.TriggerVibration(_gameOptions, 0, true);
    public void TestRumble5_Wave_2() => _haptics.Value.TriggerVibration(_gameOptions, 1, true);
    public void TestRumble5_Wave_3() => _haptics.Value.TriggerVibration(_gameOptions, 2, true);
    public void TestRumble5_One_1() => _haptics.Value.TriggerVibration(_gameOptions, 0);
    public void TestRumble5_One_2() => _haptics.Value.TriggerVibration(_gameOptions, 1);
    public void TestRumble5_One_3() => _haptics.Value.TriggerVibration(_gameOptions, 2);
}
#endif
