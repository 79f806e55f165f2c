/*
 * Turns the program's arguments into one immutable record. Parse walks the arguments once, from
 * left to right: the server's own options are taken out wherever they stand, and everything else
 * is kept in order in Rest, where the words of an admin command end up. An option without its
 * value, or an unknown one at the front, throws ServerStartException.
 */
namespace Bastionfray.Server.Hosting;

/// <summary>The standalone program's command line.</summary>
internal sealed record ServerCommandLine(string DataFolder, string? Listen, string? Database, string? SettingsFile, string[] Rest, bool Help)
{
    public const string Usage = """
        Bastionfray game server

          Bastionfray.Server [--listen HOST:PORT] [--db sqlite:PATH|postgres:CONNECTION] [--data DIR] [--settings FILE]
          Bastionfray.Server admin token [--hours N] [--user USER_ID] | admin user USER_ID | admin expire-sessions USER_ID   (same --data/--db/--settings)

          --listen    where to listen (default 127.0.0.1:7350); not loopback needs CertificatePath in the settings
          --db        the database (default sqlite:server.db in the data folder)
          --data      the data folder: signing key, e-mail outbox, default database, settings.json
                      (default $XDG_DATA_HOME/Bastionfray/server, else ~/.local/share/Bastionfray/server)
          --settings  a JSON settings file (default settings.json in the data folder)
        """;

    public static ServerCommandLine Parse(IReadOnlyList<string> args)
    {
        string? data = null, listen = null, database = null, settings = null;
        var rest = new List<string>();
        var help = false;
        // Value moves i on to the option's value, so the loop's own step then passes it; an option
        // given twice keeps its last value.
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--data": data = Value(args, ref i); break;
                case "--listen": listen = Value(args, ref i); break;
                case "--db": database = Value(args, ref i); break;
                case "--settings": settings = Value(args, ref i); break;
                case "--help" or "-h": help = true; break;
                default:
                    // Only before the first plain word is an unknown option refused. In "admin
                    // token --hours 2" Rest already holds "admin", so "--hours" and "2" join it
                    // for the command to read.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) && rest.Count == 0)
                        throw new ServerStartException($"unknown option {args[i]} (see --help)");
                    rest.Add(args[i]);
                    break;
            }
        }
        return new ServerCommandLine(Path.GetFullPath(data ?? DefaultDataFolder()), listen, database, settings, [.. rest], help);
    }

    /// <summary>
    /// Whatever comes next is the value, even if it looks like an option; past the end, i - 1 is
    /// the option itself, which the message names.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i) =>
        ++i < args.Count ? args[i] : throw new ServerStartException($"{args[i - 1]} needs a value");

    private static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "Bastionfray", "server");
    }
}
