/*
 * Selects between the two built-in servers; the debugger session stores it as an integer.
 */
namespace Bastionfray.Backend.Core.Settings;

public enum NakamaEnvironment
{
    Development = 0,
    Production = 1,
}
