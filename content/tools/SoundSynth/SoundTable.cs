/*
 * Builds the JSON text that tells the game which file each sound plays, how loud, and whether its
 * pitch may vary. Json takes every SoundType value, asks SoundCatalog for the file, and lets
 * Volume and Varies judge the sound, largely by the ending of its enum name. Renaming a sound can
 * therefore change its volume and pitch flag.
 */
using System.Globalization;
using System.Text;
using Bastionfray.Game.Battle.Presentation.Audio;
using SoundType = Bastionfray.Game.Battle.Presentation.Audio.AudioManager.SoundType;

namespace Bastionfray.Tools.SoundSynth;

/// <summary>Writes the sound table: one row per id, each naming its file, with a volume and a pitch
/// flag by kind of sound. <see cref="SoundType.Empty"/> has a row without clips.</summary>
static class SoundTable
{
    public const string FileName = "SoundData.json";

    public static string Json()
    {
        var text = new StringBuilder("[\n");
        SoundType[] all = Enum.GetValues<SoundType>();
        for (int i = 0; i < all.Length; i++)
        {
            SoundType sound = all[i];
            string clips = SoundCatalog.FileName(sound) is { } file ? $"\"{file}\"" : "";
            // The invariant culture keeps the decimal point: a comma, as in 0,35, would break the
            // JSON. Names go in unescaped, so a file name must not hold quotes or backslashes.
            text.Append(string.Create(CultureInfo.InvariantCulture,
                $"  {{ \"SoundType\": \"{sound}\", \"VolumeScale\": {Volume(sound):0.##}, \"RandomizePitch\": {(Varies(sound) ? "true" : "false")}, \"AudioClips\": [{clips}] }}"));
            // JSON allows no comma after the last row.
            text.Append(i + 1 < all.Length ? ",\n" : "\n");
        }
        return text.Append("]\n").ToString();
    }

    static float Volume(SoundType sound)
    {
        string name = sound.ToString();
        return sound switch
        {
            SoundType.Music_Menue or SoundType.Music_Game => 0.35f,
            SoundType.Music_Ambience => 0.3f,
            SoundType.EndOfTurnClock => 0.4f,
            SoundType.Debris_Collision => 0.35f,
            _ when name.EndsWith("_Signature", StringComparison.Ordinal) => 0.7f,
            _ when IsImpact(name) => 0.6f,
            _ when name.EndsWith("_Shot", StringComparison.Ordinal) => 0.55f,
            _ => 0.5f,
        };
    }

    static bool Varies(SoundType sound)
    {
        string name = sound.ToString();
        return sound == SoundType.Debris_Collision || IsImpact(name) || name.EndsWith("_Shot", StringComparison.Ordinal);
    }

    /// <summary>
    /// Shared by Volume and Varies so both agree on what an impact is. Explosion needs no
    /// underscore before it.
    /// </summary>
    static bool IsImpact(string name) =>
        name.EndsWith("_Impact", StringComparison.Ordinal) || name.EndsWith("Explosion", StringComparison.Ordinal);
}
