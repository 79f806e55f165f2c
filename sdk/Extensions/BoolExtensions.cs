/*
 * Turns booleans into 1 or 0; a null stays null.
 */
namespace Bastionfray.Sdk.Extensions;

public static class BoolExtensions
{
    public static int ToInt(this bool value) => value ? 1 : 0;

    public static int? ToInt(this bool? value) => value is { } v ? v.ToInt() : null;
}
