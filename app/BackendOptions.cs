using Bastionfray.Backend.Core.Settings;
using Bastionfray.Game.Online.Login;

namespace Bastionfray.App;

/// <summary>The game's own options, taken off the command line before the engine reads the rest.</summary>
internal static class BackendOptions
{
    public const string Usage = "[--server URL | --offline]";

    public const string Help = """
          --server URL       log in to the standalone game server at URL (https, or http on this machine)
          --offline          play without a server, on the local save only
                             (without either, the game runs its own server on 127.0.0.1)
        """;

    /// <summary>The choice and the arguments left for the engine; throws <see cref="ArgumentException"/> on bad input.</summary>
    public static (BackendChoice Choice, string[] EngineArgs) Parse(string[] args)
    {
        BackendChoice choice = BackendChoice.Embedded;
        bool chosen = false;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--offline":
                    choice = Choose(BackendChoice.Offline);
                    break;
                case "--server":
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new ArgumentException("--server needs a value.");
                    string url = args[++i];
                    if (!ServerAddressPolicy.IsAllowed(url, out string reason) || url.Length == 0)
                        throw new ArgumentException("--server takes the server's address, not '" + url + "': "
                            + (reason.Length > 0 ? reason : "it is empty") + ".");
                    choice = Choose(new BackendChoice(BackendMode.Remote, url));
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        return (choice, [.. rest]);

        BackendChoice Choose(BackendChoice next)
        {
            if (chosen) throw new ArgumentException("--server and --offline go one at a time.");
            chosen = true;
            return next;
        }
    }
}
