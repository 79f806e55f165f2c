using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Tests.Transport;
using Microsoft.Extensions.Time.Testing;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.Identity;

/// <summary>A service scope of the test's own with stored preferences, a main thread, a manual clock and a recorded log.</summary>
internal sealed class IdentityWorld : IDisposable
{
    readonly LogCapture _log = new();

    public IdentityWorld(MemoryPreferences? prefs = null)
    {
        Prefs = prefs ?? new MemoryPreferences();
        DevozoVezarServices.Add<IStoredPreferences>(Prefs);
        DevozoVezarServices.Add<IMainThreadDispatcher>(MainThread);
    }

    public MemoryPreferences Prefs { get; }
    public FixedMainThread MainThread { get; } = new();
    public FakeTimeProvider Clock { get; } = new();
    public MemoryKeychain Keychain { get; } = new();

    public IReadOnlyList<(LogVerbosity Level, string Line)> Lines => _log.Lines;

    public IEnumerable<string> Texts => _log.Texts;

    /// <summary>An identity service as the package builds it, over these preferences.</summary>
    public IdentityService Service(IUserAuthProvider? provider = null, UserAuthProviderSelector? selector = null) =>
        new(provider ?? selector?.GetPrimaryProvider() ?? new NullUserAuthProvider(), Keychain,
            new StickyIdWrapper(StickyIdServiceFactory.Get(), StickyIdServiceFactory.GetLegacy(), Clock), selector, Prefs, Clock);

    /// <summary>Awaits <paramref name="task"/> while the clock moves on by <paramref name="step"/> until it is done or <paramref name="limit"/> has passed.</summary>
    public async Task<T> AdvanceUntilDone<T>(Task<T> task, TimeSpan step, TimeSpan limit)
    {
        for (TimeSpan passed = TimeSpan.Zero; !task.IsCompleted && passed <= limit; passed += step)
        {
            Clock.Advance(step);
            await Task.Yield();
        }
        return await task.WaitAsync(ClientSide.Bound);
    }

    public void Dispose() => _log.Dispose();
}
