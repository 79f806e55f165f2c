using Bastionfray.Engine;
using Bastionfray.Game;

HostOptions options;
try
{
    options = HostOptions.Parse(args, new HostOptions
    {
        ProductName = "Bastionfray",
        DataFolderName = "Bastionfray",
        EnvironmentPrefix = "BASTIONFRAY_",
    });
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (options.ShowHelp)
{
    Console.Out.WriteLine(options.Help);
    return 0;
}

GameEntry.RegisterScenes();
try
{
    using GameHost host = options.Headless ? new HeadlessHost(options) : new WindowHost(options);
    using var signals = new QuitSignals(host);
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
}
catch (HostStartException e)
{
    Console.Error.WriteLine(e.Message);
    return e.ExitCode;
}
