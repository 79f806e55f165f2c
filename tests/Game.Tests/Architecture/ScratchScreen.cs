using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>A screen that books what it should only ask for, never run: the rule-call test reads its compiled
/// body to show that each booking, and an amount read past the wallet, is caught.</summary>
public sealed class ScratchScreen : Behaviour
{
    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    [Needs] readonly ServiceRef<IForgePassProgress> _forgePassPort = default;
    [Needs] readonly ServiceRef<ForgePassProgress> _forgePass = default;

    public void OnClaim()
    {
        _wallet.Value?.Grant(InventoryItemType.Gems, 500, "scratch");
        _progress.Value?.SetReviewed();
        _gameData.Value?.InventoryData?.SavedInventoryItems?[(int)InventoryItemType.Gems] = 500;
    }

    public int Gems() => PlayerInventory.GetItem(_gameData.Value?.InventoryData, InventoryItemType.Gems);

    /// <summary>Records the save holds though game/Core declares them, a port's command, and reads that create a record.</summary>
    public void OnCheat()
    {
        if (_progress.Value is not { } progress) return;
        progress.GetPlayerInfoData().VictoryPoints += 1000;
        progress.GetHeroSave(HeroType.Archer).CollectedCards += 100;
        _forgePassPort.Value?.AddResources(10, null);
        _ = _forgePass.Value?.GetSave();
    }

    /// <summary>A true read, and a record the screen makes to show, which must pass.</summary>
    public int Played() => _progress.Value?.GetPlayedMatches() ?? 0;

    public static RewardSet Shown(HeroType hero)
    {
        var set = new RewardSet { RewardType = RewardContextType.UnlockHero, TriggerContext = TriggerContext.Other };
        set.heroes.Add(new HeroReward { HeroType = hero });
        return set;
    }

    public void OnStat()
    {
        if (_gameData.Value?.ProgressSave is { } save) Count(save.StatisticData);
    }

    static void Count(Dictionary<int, int> statistics) => statistics[1] = 2;
}
