/*
 * Serves the match's options port by reading the live options section, the trajectory fields and
 * the developer switches at each call, so a replaced save shows at the next read.
 */
using Bastionfray.Game.Core.Ports.Options;

namespace Bastionfray.Game.Meta.Startup;

// The options and display switches as the match reads them.
public sealed partial class GameDataManager : IGameOptions
{
    /// <summary>
    /// Null until the options section has been read, which callers can tell from false, the
    /// player's "off".
    /// </summary>
    bool? IGameOptions.MusicVolume => _optionsSetting?.MusicVolume;
    bool? IGameOptions.SFXVolume => _optionsSetting?.SFXVolume;
    bool? IGameOptions.VibrationSetting => _optionsSetting?.VibrationSetting;

    bool IGameOptions.ShowTrajectory
    {
        get => SHOW_TRAJECTORY;
        set => SHOW_TRAJECTORY = value;
    }

    int IGameOptions.TrajectoryHitMask => m_trajectoryHitMask;
    bool IGameOptions.DynamicCamFollow => Switches.DynamicCameraFollow;
    bool IGameOptions.FrameAfterImpact => Switches.FrameAfterImpact;
}
