namespace Bastionfray.Server;

internal static class Program
{
    private static int Main()
    {
        Console.Error.WriteLine("the game server is not built yet");
        return 1;
    }
}
