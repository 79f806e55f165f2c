namespace Bastionfray.Backend.Core.Async;

public enum CancellationPolicy
{
    /// <summary>The first caller that cancels cancels the shared work.</summary>
    CancelWhenAny = 0,

    /// <summary>The shared work is cancelled once every caller has cancelled.</summary>
    CancelWhenAll = 1,
}
