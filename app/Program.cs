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

GameEntry.RegisterScenes();
try
{
    if (options.Headless)
    {
        using var host = new HeadlessHost(options);
        host.Start(GameEntry.FirstScene);
        return host.Run();
    }
    using var window = new WindowHost(options);
    window.Start(GameEntry.FirstScene);
    return window.Run();
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException)
{
    Log.Error(e.Message);
    return 1;
}
