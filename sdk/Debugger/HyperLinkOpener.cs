using System.Text.RegularExpressions;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Sdk.Debugger;

/// <summary>Opens the link of a debugger text on a click: only a web address (http or https), handed to
/// the platform's opener as one argument, never through a shell.</summary>
public sealed partial class HyperLinkOpener : Behaviour, IPointerClickHandler
{
    [GeneratedRegex("<link=\"?([^\">]*)\"?>", RegexOptions.CultureInvariant)]
    private static partial Regex LinkTag();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Label>() is { } label && FirstLink(label.Text) is { } link) Open(link);
    }

    public static string? FirstLink(string text)
    {
        Match match = LinkTag().Match(text);
        return match.Success ? match.Groups[1].Value : null;
    }

    /// <summary>False when <paramref name="address"/> is not an absolute web address or nothing opened it.</summary>
    public static bool Open(string address, IUrlOpener? opener = null)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Warning("The debugger opens web addresses only.");
            return false;
        }
        return (opener ?? Devices.UrlOpener).Open(address);
    }
}
