using System.ComponentModel;
using System.Diagnostics;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Devices;

/// <summary>Opens web pages and mail drafts in the system's own programs.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> when it is an absolute https: or mailto: address;
    /// anything else is refused (and logged). False when refused or nothing could open it.</summary>
    bool Open(string url);
}

/// <summary>Which addresses may leave the game: absolute https: pages and mailto: drafts only.</summary>
public static class UrlPolicy
{
    /// <summary>The address to hand on (its canonical form), or null with the reason it is refused.</summary>
    public static string? Accept(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "the address is empty";
            return null;
        }
        if (url.Any(c => c <= ' ' || c == '\u007f'))
        {
            reason = "the address contains spaces or control characters";
            return null;
        }
        // A bare path would parse as a file address on this platform; only real schemes count.
        if (url.StartsWith('/') || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            reason = "it is not an absolute address";
            return null;
        }
        switch (uri.Scheme)
        {
            case "https":
                if (string.IsNullOrEmpty(uri.Host)) reason = "the page address has no host";
                else if (uri.UserInfo.Length > 0) reason = "the page address carries a user name";
                else return uri.AbsoluteUri;
                return null;
            case "mailto":
                reason = MailtoProblem(uri) ?? "";
                return reason.Length == 0 ? uri.AbsoluteUri : null;
            default:
                reason = $"the scheme '{uri.Scheme}' is not opened (only https and mailto)";
                return null;
        }
    }

    /// <summary>A mail draft names at most 2,048 characters of addresses and carries only a subject and a body.</summary>
    static string? MailtoProblem(Uri uri)
    {
        string rest = uri.AbsoluteUri["mailto:".Length..];
        int q = rest.IndexOf('?');
        string to = q < 0 ? rest : rest[..q], query = q < 0 ? "" : rest[(q + 1)..];
        if (rest.Length == 0) return "the mail address is empty";
        if (to.Length > MaxMailAddressLength) return $"the mail address is longer than {MaxMailAddressLength} characters";
        if (query.Length == 0) return null;
        foreach (string pair in query.Split('&'))
        {
            string name = Uri.UnescapeDataString(pair.Split('=', 2)[0]);
            if (!name.Equals("subject", StringComparison.OrdinalIgnoreCase) && !name.Equals("body", StringComparison.OrdinalIgnoreCase))
                return $"the mail draft sets '{name}' (only subject and body are allowed)";
        }
        return null;
    }

    public const int MaxMailAddressLength = 2048;
}

/// <summary>
/// Opens addresses with the desktop's opener (xdg-open, open, or explorer), passing the address
/// as one argument with no shell in between.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the opener (tests pass their own to see what would run).</param>
    public DesktopUrlOpener(Func<ProcessStartInfo, bool>? start = null) => _start = start ?? StartProcess;

    public bool Open(string url)
    {
        string? accepted = UrlPolicy.Accept(url, out string reason);
        if (accepted is null)
        {
            Log.Warning($"Refused to open an address: {reason}.");
            return false;
        }
        ProcessStartInfo start = StartInfoFor(accepted);
        Log.Info(accepted.StartsWith("mailto:", StringComparison.Ordinal) ? "Opening a mail draft." : $"Opening {new Uri(accepted).Host} in the browser.");
        return _start(start);
    }

    /// <summary>The opener of this platform with <paramref name="url"/> as its only argument.</summary>
    public static ProcessStartInfo StartInfoFor(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(url);
        return start;
    }

    static bool StartProcess(ProcessStartInfo start)
    {
        try
        {
            using Process? process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"No program could open the address ({start.FileName}: {e.Message}).");
            return false;
        }
    }
}

/// <summary>An opener for tests: same rules, records what it would open and returns <see cref="Result"/>.</summary>
public sealed class ScriptedUrlOpener : IUrlOpener
{
    readonly List<string> _opened = new(), _refused = new();

    public IReadOnlyList<string> Opened => _opened;
    public IReadOnlyList<string> Refused => _refused;
    public bool Result { get; set; } = true;

    public bool Open(string url)
    {
        string? accepted = UrlPolicy.Accept(url, out _);
        if (accepted is null)
        {
            _refused.Add(url);
            return false;
        }
        _opened.Add(accepted);
        return Result;
    }
}
