#if DEBUG
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Debug;

/// <summary>
/// The keys a tester uses (1 slow motion, P trophies on the result screen, H the league board's scroll,
/// Ctrl+D the SDK's debugger): off in a player's run, as the cheat panel is; a debug run started with
/// <see cref="Variable"/>=1 turns them on.
/// </summary>
internal static class DeveloperKeys
{
    public const string Variable = "BASTIONFRAY_DEBUG_KEYS";

    public static bool IsAsked => Environment.GetEnvironmentVariable(Variable) == "1";

    public static void Apply(bool asked)
    {
        Engine.Input.Input.DeveloperKeysEnabled = asked;
        if (asked) Log.Info("Developer keys on (" + Variable + "=1): 1 slow motion, P trophies, H league scroll, Ctrl+D debugger.");
    }
}
#endif
