/*
 * Three connectivity states; an unset value reads as Unknown, not Disconnected.
 */
namespace Bastionfray.Backend.Core.Platform;

public enum NetworkState
{
    Unknown = 0,
    Connected = 1,
    Disconnected = 2,
}
