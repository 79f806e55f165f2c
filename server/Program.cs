/*
 * Runs the game server, or one administrative command when the first remaining argument is
 * "admin". Both ways load their options from the same settings and data folder first. Each branch
 * ends in an exit code: 0 for success or help, 1 for a failure, whose message goes to standard
 * error. Exceptions thrown while parsing, loading, serving or administering travel up to Main,
 * which turns them into such a failure.
 */
using System.Globalization;
using Bastionfray.Server.Core;
using Bastionfray.Server.Hosting.Composition;

namespace Bastionfray.Server;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        try
        {
            var line = ServerCommandLine.Parse(args);
            // Help is answered before the settings are loaded, so it works even when the settings
            // file cannot be read.
            if (line.Help)
            {
                Console.WriteLine(ServerCommandLine.Usage);
                return 0;
            }
            var options = ServerSettings.Load(line.SettingsFile, line.DataFolder, line.Settings).ToOptions(line.DataFolder);
            // The server starts only when no argument is left over, so a mistyped word fails
            // instead of being ignored. For "admin user u1" the command receives "user" and "u1".
            // Both calls are awaited inside the try, so that their exceptions reach the catches
            // below.
            return line.Rest is ["admin", .. var admin]
                ? await AdminAsync(options, admin)
                : line.Rest.Length > 0 ? Fail($"unexpected argument {line.Rest[0]} (see --help)") : await ServeAsync(options);
        }
        catch (ServerStartException e)
        {
            return Fail(e.Message);
        }
        catch (Exception e)
        {
            return Fail($"the server stopped on {e.GetType().Name}: {e.Message}");
        }
    }

    private static async Task<int> ServeAsync(GameServerOptions options)
    {
        // The callback prints the address once the server reports it; the line after this call
        // runs only when RunAsync has completed.
        await GameServer.RunAsync(options, address => Console.WriteLine($"Bastionfray server listening on {address}"));
        Console.WriteLine("Server stopped.");
        return 0;
    }

    /// <summary>
    /// Commands are matched by their first word and by how many arguments follow, so "user" without
    /// an id falls through to the usage text.
    /// </summary>
    private static async Task<int> AdminAsync(GameServerOptions options, string[] args)
    {
        // One minute is the limit for the whole command, shared by the calls that receive this
        // token.
        using var bounded = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        switch (args)
        {
            case ["token", .. var rest]:
                double hours = 1;
                string? actingAs = null;
                // Options are read in pairs, name then value, so a name without a value fails.
                // When an option is repeated, the last one wins.
                for (var i = 0; i < rest.Length; i += 2)
                {
                    if (i + 1 >= rest.Length)
                        return Fail("admin token takes --hours N and --user USER_ID");
                    // The invariant culture makes "1.5" mean an hour and a half on any machine.
                    // Zero, negative numbers and NaN fail the comparison and end in the usage
                    // message.
                    if (rest[i] == "--hours" && double.TryParse(rest[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && parsed > 0)
                        hours = parsed;
                    else if (rest[i] == "--user")
                        actingAs = rest[i + 1];
                    else
                        return Fail("admin token takes --hours N (a positive number) and --user USER_ID");
                }
                Console.WriteLine(await ServerAdmin.IssueTokenAsync(options, TimeSpan.FromHours(hours), bounded.Token, actingAs));
                return 0;
            case ["user", var userId]:
                foreach (var text in await ServerAdmin.DescribeUserAsync(options, userId, bounded.Token))
                    Console.WriteLine(text);
                return 0;
            case ["bring-back", var kept, var merged]:
                foreach (var text in await ServerAdmin.BringBackAsync(options, kept, merged, bounded.Token))
                    Console.WriteLine(text);
                return 0;
            case ["expire-sessions", var user]:
                var ended = await ServerAdmin.ExpireSessionsAsync(options, user, bounded.Token);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ended {ended} session(s) of {user}"));
                return 0;
            case ["update-rule", .. var rule]:
                foreach (var text in await ServerAdmin.UpdateRulesAsync(options, rule, bounded.Token))
                    Console.WriteLine(text);
                return 0;
            // Without a version FirstOrDefault passes null. Two or more words do not match this
            // case and fall to the usage text.
            case ["competitive-minimum", .. var version] when version.Length <= 1:
                Console.WriteLine(await ServerAdmin.CompetitiveMinimumAsync(options, version.FirstOrDefault(), bounded.Token));
                return 0;
            case ["gift", .. var rest]:
                return await GiftAsync(options, rest, bounded.Token);
            case ["store-key", var keyFile]:
                Console.WriteLine(ServerAdmin.StoreReceiptKey(keyFile));
                return 0;
            default:
                return Fail("admin takes: token [--hours N] [--user USER] | user USER | bring-back USER MERGED | expire-sessions USER | update-rule ... | competitive-minimum [VERSION] | "
                    + GiftUsage + " | store-key FILE (see --help)");
        }
    }

    private const string GiftUsage = "gift --user USER --item ITEM=QUANTITY [--item ...] [--message TEXT]";

    /// <summary>
    /// The arguments are all parsed before anything is sent, so a malformed one means that no gift
    /// goes out.
    /// </summary>
    private static async Task<int> GiftAsync(GameServerOptions options, string[] args, CancellationToken cancellationToken)
    {
        string? user = null;
        string message = "";
        var items = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length)
                return Fail("admin " + GiftUsage);
            string value = args[i + 1];
            switch (args[i])
            {
                case "--user":
                    user = value;
                    break;
                case "--message":
                    message = value;
                    break;
                // NumberStyles.None admits digits only, so "+3" and "1,000" are refused, and
                // "a=b=3" fails because it splits into three parts. Repeated items add up: gem=3
                // and then gem=2 gives gem 5. A sum beyond the int range throws, and Main reports
                // it as a failure.
                case "--item" when value.Split('=') is [var item, var amount] && item.Length > 0
                    && int.TryParse(amount, NumberStyles.None, CultureInfo.InvariantCulture, out var quantity) && quantity > 0:
                    items[item] = items.TryGetValue(item, out var earlier) ? checked(earlier + quantity) : quantity;
                    break;
                default:
                    return Fail("admin " + GiftUsage + " (a quantity is a positive whole number)");
            }
        }
        // The user and at least one item are required; the message may stay empty.
        if (user is null || items.Count == 0)
            return Fail("admin " + GiftUsage);
        string id = await ServerAdmin.SendGiftAsync(options, user, items, message, cancellationToken);
        Console.WriteLine($"sent gift {id} to {user}");
        return 0;
    }

    /// <summary>
    /// Returns the exit code, so that callers can report and leave in one statement.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}
