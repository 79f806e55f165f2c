using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Tools.SoundSynth;
using SoundType = Bastionfray.Game.Battle.Presentation.Audio.AudioManager.SoundType;

// Writes one WAV file (22.05 kHz, mono, 16 bit) for every sound the game names into content/sounds,
// removes files no sound names any more, and writes the sound table that maps every id to its file. Output is the same on every run.
string root = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRepositoryRoot();
string folder = Path.Combine(root, "content", SoundCatalog.Folder);
Directory.CreateDirectory(folder);

long total = 0;
var written = new HashSet<string>(StringComparer.Ordinal);
foreach (SoundType sound in SoundCatalog.Sounds)
{
    float[] samples = sound switch
    {
        SoundType.Music_Menue => Music.Menu(),
        SoundType.Music_Game => Music.Match(),
        SoundType.Music_Ambience => Music.Ambience(),
        _ => Finish(Effects.Make(sound), sound == SoundType.EndOfTurnClock),
    };
    string file = SoundCatalog.FileName(sound)!;
    byte[] wav = WavWriter.Mono16(samples, Track.Rate);
    File.WriteAllBytes(Path.Combine(folder, file), wav);
    written.Add(file);
    total += wav.Length;
}
foreach (string stale in Directory.GetFiles(folder, "*.wav"))
    if (!written.Contains(Path.GetFileName(stale))) File.Delete(stale);

File.WriteAllText(Path.Combine(folder, SoundTable.FileName), SoundTable.Json());

Console.WriteLine($"{written.Count} sounds, {total / 1024} KiB, in {folder}");
return 0;

static float[] Finish(float[] samples, bool loop)
{
    var track = new Track(samples.Length / (double)Track.Rate, loop);
    samples.AsSpan(0, Math.Min(samples.Length, track.Length)).CopyTo(track.Samples);
    return track.Finish();
}

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Bastionfray.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run from inside the repository, or pass its root folder.");
}
