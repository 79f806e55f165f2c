namespace Bastionfray.Game.Core.Ports.Options;

/// <summary>
/// The player's options and the game's display switches. A run without the game's root object has
/// none: its sound stays as set, it vibrates, shows the trajectory to every layer and follows shots.
/// </summary>
public interface IGameOptions
{
    /// <summary>Music is on; null until the options are loaded.</summary>
    bool? MusicVolume { get; }

    /// <summary>Sound effects are on; null until the options are loaded.</summary>
    bool? SFXVolume { get; }

    /// <summary>Vibration is on; null until the options are loaded.</summary>
    bool? VibrationSetting { get; }

    /// <summary>The aiming cannon shows its predicted arc.</summary>
    bool ShowTrajectory { get; set; }

    /// <summary>The layers the predicted arc stops at.</summary>
    int TrajectoryHitMask { get; }

    /// <summary>The follow camera tracks fired projectiles.</summary>
    bool DynamicCamFollow { get; }

    /// <summary>The follow camera frames the impact point without predicting it first.</summary>
    bool FrameAfterImpact { get; }
}
