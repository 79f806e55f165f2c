using Bastionfray.App;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game;
using Bastionfray.Game.Online.Login;

const string EnvironmentPrefix = "BASTIONFRAY_";

// The desktop's language, read as POSIX reads it, before anything chooses a text by it.
DeviceLocale.Apply();
HostOptions options;
BackendChoice backend;
try
{
    (backend, string[] engineArgs) = BackendOptions.Parse(args);
    options = HostOptions.Parse(engineArgs, new HostOptions
    {
        ProductName = "Bastionfray",
        DataFolderName = "Bastionfray",
        EnvironmentPrefix = EnvironmentPrefix,
        ProductUsage = BackendOptions.Usage,
        ProductOptionsHelp = BackendOptions.Help,
        ProductNotes = HelpNotes.Text(EnvironmentPrefix),
        // The game's own code, not the embedded server's: that runs off the main thread.
        WarmupRoot = typeof(GameEntry).Assembly,
    });
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
// A run that must replay (a test's, a bug report's) gives the seed of its random draws; the log's first line names it.
if (Environment.GetEnvironmentVariable(EnvironmentPrefix + "SEED") is { Length: > 0 } seedText)
{
    if (!int.TryParse(seedText, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int seed))
    {
        Console.Error.WriteLine($"BASTIONFRAY_SEED must be a whole number, not '{seedText}'.");
        return 1;
    }
    options.Seed = seed;
}
if (options.ShowHelp)
{
    Console.Out.WriteLine(options.Help);
    return 0;
}

BackendWiring.Configure(backend, EmbeddedServer.StartAsync);
GameEntry.RegisterScenes();
try
{
    // A headless run races its frames unless --realtime: the server's leases still run on the machine's clock.
    using GameHost host = options.Headless ? new HeadlessHost(options, new StopwatchTimeSource()) : new WindowHost(options);
    using var signals = new QuitSignals(host);
    host.DataFolderReady += BackendWiring.StartEarly;
    // Once the game has ended and before the log's last line, so the backend's end reaches Player.log too.
    host.WorldEnded += () => StopBackend(host.World);
    try
    {
        host.Start(GameEntry.FirstScene);
        return host.Run();
    }
    catch (Exception e) when (e is ArgumentException or InvalidOperationException)
    {
        // Logged before the host shuts down, so the line reaches Player.log too.
        Log.Error(e.Message);
        return 1;
    }
    finally
    {
        // A start that failed never ended its world: the backend a data folder started stops here.
        StopBackend(host.World);
    }
}
catch (HostStartException e)
{
    Console.Error.WriteLine(e.Message);
    return e.ExitCode;
}

// StopAsync bounds itself, and stops once: off the main thread's context, which nothing pumps any more.
static void StopBackend(World world)
{
    if (!Task.Run(() => BackendWiring.StopAsync(world)).Wait(TimeSpan.FromSeconds(15))) Log.Warning("The game's own server did not stop in time.");
}
