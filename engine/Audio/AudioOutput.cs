using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Audio;

/// <summary>The game's view of sound as a whole: volumes and whether a device plays anything.</summary>
public static class AudioOutput
{
    internal static AudioSystem System => World.Current.GetOrAddSystem(() => new AudioSystem());

    /// <summary>Scales everything (0..1).</summary>
    public static float MasterVolume { get => System.MasterVolume; set => System.MasterVolume = value; }

    /// <summary>Scales sources of the <see cref="AudioGroup.Music"/> group (0..1).</summary>
    public static float MusicVolume { get => System.MusicVolume; set => System.MusicVolume = value; }

    /// <summary>Scales sources of the <see cref="AudioGroup.Sfx"/> group (0..1).</summary>
    public static float SfxVolume { get => System.SfxVolume; set => System.SfxVolume = value; }

    /// <summary>True when nothing is heard: headless, or no audio device could be opened.</summary>
    public static bool IsSilent => System.Backend.IsSilent;

    public static string BackendName => System.Backend.Name;

    /// <summary>One-shots playing right now (at most <see cref="AudioSystem.OneShotVoices"/>).</summary>
    public static int ActiveOneShots => System.ActiveOneShots;
}
