namespace Bastionfray.Backend.Tests.Auth;

internal static class Eventually
{
    /// <summary>Waits until <paramref name="condition"/> holds, failing after the tests' bound.</summary>
    public static async Task UntilAsync(Func<bool> condition)
    {
        using var bounded = new CancellationTokenSource(RecoveryClient.Bound);
        while (!condition())
            await Task.Delay(5, bounded.Token);
    }
}
