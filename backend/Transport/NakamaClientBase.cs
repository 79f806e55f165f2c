using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport;

/// <summary>Readiness of a service client, with a one-shot notification. A handler that throws is
/// logged, and the handlers after it still hear of the readiness.</summary>
public abstract class NakamaClientBase : INakamaClient
{
    private readonly Lock _gate = new();
    private bool _isReady;
    private List<OnIsReadyDelegate> _waiting = [];

    public virtual bool IsReady => Volatile.Read(ref _isReady);

    public virtual event OnIsReadyDelegate OnIsReady
    {
        add
        {
            if (value == null)
                return;
            lock (_gate)
            {
                if (!_isReady)
                {
                    _waiting = [.. _waiting, value];
                    return;
                }
            }
            value();
        }
        remove
        {
            if (value == null)
                return;
            lock (_gate)
            {
                var index = _waiting.IndexOf(value);
                if (index >= 0)
                    _waiting = [.. _waiting[..index], .. _waiting[(index + 1)..]];
            }
        }
    }

    protected void MarkReady()
    {
        List<OnIsReadyDelegate> handlers;
        lock (_gate)
        {
            if (_isReady)
                return;
            handlers = _waiting;
            _waiting = [];
            Volatile.Write(ref _isReady, true);
        }
        foreach (var handler in handlers)
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                NakamaLogger.Server.Exception(e, "An OnIsReady handler of " + GetType().Name + " failed; the next handlers still run");
            }
        }
    }
}
