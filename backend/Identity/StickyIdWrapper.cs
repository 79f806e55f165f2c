using System.Globalization;

namespace Bastionfray.Backend.Identity;

/// <summary>How the identity service reaches the sticky id and the legacy id.</summary>
public sealed class StickyIdWrapper
{
    public const int PollingIntervalMs = 50;

    readonly StickyIdService? _service;
    readonly StickyIdService? _legacyService;
    readonly TimeProvider _clock;

    public StickyIdWrapper()
        : this(StickyIdServiceFactory.Get(), StickyIdServiceFactory.GetLegacy())
    {
    }

    public StickyIdWrapper(StickyIdService? service, StickyIdService? legacyService, TimeProvider? clock = null)
    {
        _service = service;
        _legacyService = legacyService;
        _clock = clock ?? TimeProvider.System;
    }

    public bool IsReady => _service?.IsReady ?? false;

    public string? Get(out bool persisted)
    {
        persisted = false;
        return _service?.GetOrCreate(out persisted);
    }

    public string? Get() => Get(out _);

    public string? GetLegacy(out bool persisted)
    {
        persisted = false;
        return (_legacyService ?? _service)?.GetOrCreate(out persisted);
    }

    public string? GetLegacy() => GetLegacy(out _);

    /// <summary>True only when both stores deleted their id.</summary>
    public bool Reset()
    {
        bool main = _service?.Reset() ?? true;
        bool legacy = _legacyService?.Reset() ?? true;
        return main && legacy;
    }

    /// <summary>The sticky id once the store is ready; a <see cref="TimeoutException"/> after <paramref name="timeoutSeconds"/> of waiting.</summary>
    public async Task<string> GetAsync(float timeoutSeconds, CancellationToken cancellationToken)
    {
        int budgetMs = (int)(timeoutSeconds * 1000);
        int elapsedMs = 0;
        while (true)
        {
            if (_service is { IsReady: true } service && service.GetOrCreate() is { } id) return id;
            if (elapsedMs >= budgetMs)
                throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "StickyId was not ready within {0} seconds.", timeoutSeconds));
            await Task.Delay(TimeSpan.FromMilliseconds(PollingIntervalMs), _clock, cancellationToken);
            elapsedMs += PollingIntervalMs;
        }
    }
}
