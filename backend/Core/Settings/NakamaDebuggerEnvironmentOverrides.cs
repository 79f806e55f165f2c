namespace Bastionfray.Backend.Core.Settings;

/// <summary>The entry points of a debugger page that picks the backend environment for the next start.</summary>
public static class NakamaDebuggerEnvironmentOverrides
{
    public static void CommitFromDebugger(NakamaEnvironment environment) => NakamaDebuggerEnvironmentSession.Commit(environment);

    public static void CommitCustomFromDebugger(string? customEnvironmentName) => NakamaDebuggerEnvironmentSession.CommitCustom(customEnvironmentName);
}
