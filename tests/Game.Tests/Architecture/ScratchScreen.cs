using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>A screen that books what it should only ask for, never run: the rule-call test reads its compiled
/// body to show that each booking, and an amount read past the wallet, is caught.</summary>
public sealed class ScratchScreen : Behaviour
{
    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;

    public void OnClaim()
    {
        _wallet.Value?.Grant(InventoryItemType.Gems, 500, "scratch");
        _progress.Value?.SetReviewed();
        _gameData.Value?.InventoryData?.SavedInventoryItems?[(int)InventoryItemType.Gems] = 500;
    }

    public int Gems() => PlayerInventory.GetItem(_gameData.Value?.InventoryData, InventoryItemType.Gems);
}
