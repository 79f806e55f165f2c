using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Tests;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>
/// A headless run with its own data folder: seeded with files before the host starts, with the
/// start-up's neighbours registered by the test before the first scene, logs captured; shut down and deleted on dispose.
/// </summary>
public sealed class StartupFixture : IDisposable
{
    public const string EmptyScene = "StartupTests.Empty";

    /// <summary>The root object alone, with every neighbour at its offline stand-in (no progression managers).</summary>
    public const string RootOnlyScene = "StartupTests.RootOnly";

    readonly IDeviceClock _previousClock = DeviceClock.Source;

    /// <param name="beforeStart">Sees the host before it starts the scene (to listen to what it raises while it builds it).</param>
    /// <param name="wallClock">The machine's clock of the run, when the test moves it apart from the frames' real time.</param>
    public StartupFixture(string scene = RootOnlyScene, Action<string>? seed = null, Action<ServiceRegistry>? configure = null,
        Action<HeadlessHost>? beforeStart = null, IRealTimeSource? wallClock = null)
    {
        Log.EchoToConsole = false;
        DataDir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        seed?.Invoke(DataDir);
        GameEntry.RegisterScenes();
        Scenes.Register(EmptyScene, () => { });
        Scenes.Register(RootOnlyScene, () => GameRoot.Build());
        Host = new HeadlessHost(new HostOptions { Headless = true, DataDir = DataDir, ConfigDir = ConfigDir }, wallClock);
        // What the game's start registers of the maker SDK, found in the SDK registry a test enters.
        BackendWiring.AttachSdkServices(Host.World.Services);
        configure?.Invoke(Host.World.Services);
        Log.AddListener(OnLog);
        FileBasedPrefs.Written += OnWritten;
        beforeStart?.Invoke(Host);
        Host.Start(scene);
    }

    public HeadlessHost Host { get; }

    /// <summary>The run's services, where a test registers its stand-ins.</summary>
    public ServiceRegistry Services => Host.World.Services;
    public string DataDir { get; }

    /// <summary>Where the run keeps what lives outside its data folder (the store's key).</summary>
    public string ConfigDir => DataDir + "-config";
    public List<(LogLevel Level, string Message)> Logged { get; } = new();

    /// <summary>Each write of the save file: real time at the write.</summary>
    public List<double> SaveWrites { get; } = new();

    public string SavePath => Path.Combine(DataDir, FileBasedPrefs.SaveFileName);
    public string BackupPath => Path.Combine(DataDir, FileBasedPrefs.SaveFileNameBackup);
    public double Now => Host.RealTime.Seconds;

    public IEnumerable<string> Warnings => Logged.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public string[] CorruptFiles(string baseName) =>
        Directory.GetFiles(DataDir, baseName + ".corrupt-*").Select(Path.GetFileName).ToArray()!;

    void OnLog(LogLevel level, string message)
    {
        lock (Logged) Logged.Add((level, message));
    }

    void OnWritten(string path)
    {
        if (Path.GetFileName(path) == FileBasedPrefs.SaveFileName) SaveWrites.Add(Now);
    }

    public void Frame(int count = 1) => Host.RunFrames(count);

    /// <summary>Runs frames until <paramref name="condition"/> holds; what the start-up leaves to other
    /// threads (the store, the save's writes) may land after <paramref name="maxFrames"/>, within the wall ceiling.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000) => Host.RunUntilSettled(condition, maxFrames, HeadlessFixture.WallCeiling);

    /// <summary>Runs until the loading sequence has handed over (bounded).</summary>
    public void RunUntilLoaded() => Assert.True(RunUntil(() => LoadingManager.Instance?.IsLoadingComplete == true, 1200), "loading did not complete");

    /// <summary>Copies what the run has on disk into <paramref name="folder"/>, as a run ended at this moment leaves it
    /// (the folder's lock aside, which the run holds).</summary>
    public void KeepFilesIn(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (string file in Directory.GetFiles(DataDir).Where(f => Path.GetFileName(f) != DataFolderLock.FileName))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), true);
    }

    /// <summary>A run of <paramref name="scene"/> on a copy of the files <see cref="KeepFilesIn"/> kept.</summary>
    public static StartupFixture OnFilesOf(string folder, string scene) => new(scene, seed: dir =>
    {
        foreach (string file in Directory.GetFiles(folder)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)), true);
    });

    public static void WriteModel(string path, FileBasedPrefsSaveFileModel model) => File.WriteAllBytes(path, SaveFileFormat.Serialize(model));

    public static FileBasedPrefsSaveFileModel ReadModel(string path) => SaveFileFormat.Deserialize(File.ReadAllBytes(path))!;

    public static FileBasedPrefsSaveFileModel ModelWith(params (string Key, string Value)[] texts)
    {
        var m = new FileBasedPrefsSaveFileModel();
        foreach ((string key, string value) in texts) m.UpdateOrAddData(key, value);
        return m;
    }

    public void Dispose()
    {
        Host.Dispose();
        FileBasedPrefs.Written -= OnWritten;
        Log.RemoveListener(OnLog);
        DeviceClock.Source = _previousClock;
        foreach (string dir in (string[])[DataDir, ConfigDir])
            if (Directory.Exists(dir))
                try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
