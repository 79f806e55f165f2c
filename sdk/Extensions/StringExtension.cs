/*
 * Puts a string on the engine's clipboard in one call.
 */
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Sdk.Extensions;

public static class StringExtension
{
    public static void CopyToClipboard(this string text) => Clipboard.Text = text;
}
