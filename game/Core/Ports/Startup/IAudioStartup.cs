namespace Bastionfray.Game.Core.Ports.Startup;

public interface IAudioStartup
{
    /// <summary>Builds the sound table (first start).</summary>
    void LoadData();

    /// <summary>Re-applies the mute settings of the options.</summary>
    void SetupAudio();
}
