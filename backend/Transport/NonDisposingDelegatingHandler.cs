namespace Bastionfray.Backend.Transport;

/// <summary>Keeps a channel's disposal from reaching the handler all channels share.</summary>
public sealed class NonDisposingDelegatingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    protected override void Dispose(bool disposing)
    {
    }
}
