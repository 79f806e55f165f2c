using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.RemoteConfig;

namespace Bastionfray.Game.Core.RemoteConfig;

/// <summary>
/// The remote-configuration records of one run's world and the device class, the built-in defaults
/// until the SDK answers, with the game's feature questions over them. The composition root
/// registers it; the loader fills it.
/// </summary>
public sealed class RemoteConfigValues
{
    IRemoteConfigSource? _source;

    public BuildingTimeConfig? buildingtimeFeatureConfig { get; set; } = new();
    public FsInterstitialDravelleConfig? interstitialsConfig { get; set; } = new();
    public BalancingProgressConfig? balancingProgressConfig { get; set; } = new();
    public SpellUnlockConfig? spellUnlockConfig { get; set; } = new();
    public DailyChestResetConfig? dailyChestResetConfig { get; set; } = new();

    public bool IsLowTierDevice { get; internal set; }

    /// <summary>The SDK's values; until it is wired in, a source with none.</summary>
    public IRemoteConfigSource Source
    {
        get => _source ??= new EmptyRemoteConfigSource();
        set => _source = value;
    }

    /// <summary>Raised after the remote values were read, so the analytics context can pick them up.</summary>
    public event Action? ValuesApplied;

    internal void RaiseValuesApplied() => ActionListeners.InvokeEach(ValuesApplied, "RemoteConfigLoader.ValuesApplied");

    public bool IsBuildingFeatureActiv() => buildingtimeFeatureConfig?.isEnabled ?? false;

    public bool IsSpellFeatureActiv() => spellUnlockConfig?.isEnabled ?? false;

    public int GetSpellVersion() => spellUnlockConfig?.Version ?? 0;

    /// <summary>"A", "B" or "C" from the remote number; any other value is "A". Never built from remote text.</summary>
    public string GetBalancingVersion() => balancingProgressConfig?.Version switch
    {
        1 => "B",
        2 => "C",
        _ => "A",
    };

    public bool IsDailyChestResetActiv() => dailyChestResetConfig?.isEnabled ?? false;

    /// <summary>The interstitial gate over the player's facts; without them it stays closed.</summary>
    public bool IsInterStitialsActiv(IRemoteConfigPlayerState? player)
    {
        FsInterstitialDravelleConfig? config = interstitialsConfig;
        if (config is null || !config.enabled) return false;
        if (player is null) return false;
        if (player.SecondsSinceInstall / 3600 < config.hoursSinceInstall) return false;
        if (player.PlayerLevel < config.minArenaToStart) return false;
        return player.PlayedMatches >= config.minPlayedMatches;
    }

    public bool CheckTriggerWinState(bool hasWon)
    {
        FsInterstitialDravelleConfig? config = interstitialsConfig;
        if (config is null) return false;
        return hasWon ? config.triggerOnWin : config.triggerOnLose;
    }

    /// <summary>Debug panel switch for the construction timers.</summary>
    public void SwitchBuildingFeature(bool isEnabled)
    {
        if (buildingtimeFeatureConfig is not null) buildingtimeFeatureConfig.isEnabled = isEnabled;
    }
}
