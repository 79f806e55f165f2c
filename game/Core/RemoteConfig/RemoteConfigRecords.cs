namespace Bastionfray.Game.Core.RemoteConfig;

/// <summary>Construction timers switch.</summary>
public class BuildingTimeConfig
{
    public bool isEnabled = false;
}

/// <summary>When a full-screen interstitial may follow a match.</summary>
public class FsInterstitialDravelleConfig
{
    public bool enabled = false;
    public int hoursSinceInstall = 0;
    public int minArenaToStart = 0;
    public int minPlayedMatches = 0;
    public bool triggerOnWin = false;
    public bool triggerOnLose = false;

    public override string ToString() =>
        "enabled:" + enabled + " hoursSinceInstall:" + hoursSinceInstall + " minArenaToStart:" + minArenaToStart
        + " minPlayedMatches:" + minPlayedMatches + " triggerOnWin:" + triggerOnWin + " triggerOnLose:" + triggerOnLose;
}

/// <summary>Which balancing file variant to load: 0 A, 1 B, 2 C.</summary>
public class BalancingProgressConfig
{
    public int Version = 0;
}

/// <summary>Spells switch and the player progression variant.</summary>
public class SpellUnlockConfig
{
    public bool isEnabled = true;
    public int Version = 0;
}

/// <summary>Whether the daily chests may be reset.</summary>
public class DailyChestResetConfig
{
    public bool isEnabled = true;
}
