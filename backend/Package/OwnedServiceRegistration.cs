using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Package;

/// <summary>A registration the backend package made, removed at its teardown only while it is still the package's own.</summary>
internal interface IOwnedServiceRegistration
{
    void RemoveIfOwned();
}

internal sealed class OwnedServiceRegistration<T>(ServiceScope services, NakamaPackageLifecycle lifecycle, T service, int generation)
    : IOwnedServiceRegistration where T : class
{
    readonly T _service = service;
    readonly int _generation = generation;

    /// <summary>Removes the registration of <typeparamref name="T"/> when it still holds this very
    /// instance and its generation is current; someone else's instance is left in place.</summary>
    public void RemoveIfOwned()
    {
        try
        {
            lock (lifecycle.Gate)
            {
                if (_generation != lifecycle.Generation) return;
                if (services.IsRegistered<T>() && services.TryGet(out T? current) && ReferenceEquals(current, _service))
                    services.Remove<T>();
            }
        }
        catch (Exception e)
        {
            NakamaLogger.Server.Exception(e, "Failed to unregister " + typeof(T).Name + "; continuing package shutdown");
        }
    }
}
