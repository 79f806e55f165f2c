/*
 * Splits the program's arguments into its own options, settings by name and a command, without
 * reading any file. Parse walks the arguments once; Value takes an option's value from the
 * argument after it, and DefaultDataFolder fills in when --data is absent. Options must come
 * before the command, since the first argument that is not an option starts Rest and all that
 * follow join it unread. Setting names are not checked here.
 */
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Hosting.Composition;

/// <summary>The standalone program's command line: its own options, settings as "--NAME VALUE", then a command.</summary>
internal sealed record ServerCommandLine(string DataFolder, string? SettingsFile, IReadOnlyDictionary<string, string?> Settings, string[] Rest, bool Help)
{
    public const string Usage = """
        Bastionfray game server

          Bastionfray.Server [--listen HOST:PORT] [--db sqlite:PATH|postgres:CONNECTION] [--data DIR] [--settings FILE] [--SETTING VALUE ...]
          Bastionfray.Server [options] admin COMMAND

          --listen    where to listen (default 127.0.0.1:7350); not loopback needs CertificatePath
          --db        the database (default sqlite:server.db in the data folder)
          --data      the data folder: signing key, e-mail outbox, default database, settings.json
                      (default $XDG_DATA_HOME/Bastionfray/server, else ~/.local/share/Bastionfray/server)
          --settings  a JSON settings file (default settings.json in the data folder)
          --SETTING   any setting by name, over the file and the BASTIONFRAY_SERVER_SETTING environment variables

        admin commands:
          token [--hours N] [--user USER]     an admin session's access token, acting as USER if given
          user USER                           what the server holds of a user
          bring-back USER MERGED              bring back for USER what merges kept aside of the account MERGED (an id
                                              "user USER" lists), keeping aside what it replaces
          expire-sessions USER                end every session of a user
          update-rule add JSON | remove ID | list | clear
          competitive-minimum [VERSION]       show or set the lowest version allowed into competitive events
          gift --user USER --item ITEM=QUANTITY [--item ...] [--message TEXT]
                                              send a player a gift (items: gems, coins, wildcards, herocard_1 to herocard_30)
          store-key FILE                      the StoreReceiptKey setting for the store whose signing key is FILE (the game's
                                              store-signing-key.pem in its config folder); paid unlocks need it
        USER is a user id or the fingerprint the logs show for it.
        """;

    public static ServerCommandLine Parse(IReadOnlyList<string> args)
    {
        string? data = null, settingsFile = null;
        // Names match in any case, so --listen and --Listen fill the same entry, and the last one
        // given wins.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var rest = new List<string>();
        var help = false;
        for (var i = 0; i < args.Count; i++)
        {
            // Once a command has begun, its own options must reach it untouched: "admin token
            // --hours 5" puts all four arguments in Rest, and --hours does not become a setting.
            if (rest.Count > 0)
            {
                rest.Add(args[i]);
                continue;
            }
            switch (args[i])
            {
                case "--data": data = Value(args, ref i); break;
                case "--listen": settings[nameof(ServerSettings.Listen)] = Value(args, ref i); break;
                case "--db": settings[nameof(ServerSettings.Database)] = Value(args, ref i); break;
                case "--settings": settingsFile = Value(args, ref i); break;
                // Only sets the flag; parsing goes on, so a later option that lacks its value
                // still throws.
                case "--help" or "-h": help = true; break;
                // A bare "--" fails the length test and starts the command instead.
                case var option when option.StartsWith("--", StringComparison.Ordinal) && option.Length > 2:
                    var name = option[2..];
                    var equals = name.IndexOf('=', StringComparison.Ordinal);
                    // The first equals sign ends the name, so a value may hold more:
                    // "--Database=postgres:Host=db" sets Database to "postgres:Host=db".
                    if (equals >= 0)
                        settings[name[..equals]] = name[(equals + 1)..];
                    else
                        settings[name] = Value(args, ref i);
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        // A relative data folder is fixed against the current directory here, while the settings
        // path stays as typed.
        return new ServerCommandLine(Path.GetFullPath(data ?? DefaultDataFolder()), settingsFile, settings, [.. rest], help);
    }

    /// <summary>
    /// Moves the caller's index onto the value, so the loop does not read it again as an option. A
    /// value may itself begin with dashes. When the arguments run out, i is already past the end
    /// and args[i - 1] is the option to name.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i) =>
        ++i < args.Count ? args[i] : throw new ServerStartException($"{args[i - 1]} needs a value");

    private static string DefaultDataFolder()
    {
        // An empty XDG_DATA_HOME counts as unset.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "Bastionfray", "server");
    }
}
