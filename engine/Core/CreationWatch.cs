namespace Bastionfray.Engine.Core;

/// <summary>
/// Hears every component attached and every service registered in one world, for a check that asks
/// which of the game's types the running game makes. A world has none unless a test sets one, and
/// then each attach and registration costs one call.
/// </summary>
public interface ICreationWatch
{
    void ComponentAttached(Type type);

    /// <param name="key">The type the service is asked for by.</param>
    /// <param name="service">What was registered under it.</param>
    void ServiceRegistered(Type key, object service);
}
