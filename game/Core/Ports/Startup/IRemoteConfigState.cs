/*
 * Tells whether RemoteConfigLoader has begun to take over the remote values.
 */
namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>The remote-configuration reader.</summary>
public interface IRemoteConfigState
{
    bool IsInitialized { get; }
}
