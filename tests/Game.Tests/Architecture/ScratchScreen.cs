using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Sdk.Store;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>A screen that books what it should only ask for, never run: the rule-call test reads its compiled
/// body to show that each booking a screen could compile is caught. Writes of a save record, and the meta game's
/// internal writers, do not compile in a screen and are not here.</summary>
public sealed class ScratchScreen : Behaviour
{
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    [Needs] readonly ServiceRef<IForgePassProgress> _forgePassPort = default;
    [Needs] readonly ServiceRef<ForgePassProgress> _forgePass = default;
    [Needs] readonly ServiceRef<IPurchaseListener> _store = default;

    Func<IReadOnlyList<System.Numerics.Vector2?>, bool>? _later;

    /// <summary>A port's command, reads that create a record, a command kept to call later, and the meta game's own state.</summary>
    public void OnCheat()
    {
        if (_progress.Value is not { } progress) return;
        _ = progress.GetHeroSave(HeroType.Archer);
        _forgePassPort.Value?.AddResources(10, null);
        _later = _forgePassPort.Value is { } port ? port.AddResourcesBatch : null;
        _ = _forgePass.Value?.GetSave();
        _gameData.Value?.BLOCK_STATE = true;
        _store.Value?.OnPurchaseDeferred(null!);
    }

    public bool Later() => _later?.Invoke([]) ?? false;

    /// <summary>True reads, and a record the screen makes to show, which must pass.</summary>
    public int Played() => _progress.Value?.GetPlayedMatches() ?? 0;

    public int Victories() => _progress.Value?.GetPlayerInfoData().VictoryPoints ?? 0;

    public static RewardSet Shown(HeroType hero)
    {
        var set = new RewardSet { RewardType = RewardContextType.UnlockHero, TriggerContext = TriggerContext.Other };
        set.heroes.Add(new HeroReward { HeroType = hero });
        return set;
    }
}
