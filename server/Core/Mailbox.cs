using System.Globalization;
using System.Text;

namespace Bastionfray.Server.Core;

/// <summary>
/// The mailbox behind an address's spelling, which the limits on e-mail codes count: one key for
/// every spelling that reaches the same inbox (case, width and other compatibility forms, a quoted
/// local part, a "+tag", dots in the local part, a trailing dot of the domain). It can join two
/// mailboxes of a provider that tells dots apart, which only makes their limits shared.
/// </summary>
internal static class Mailbox
{
    /// <summary>The key of an address that <see cref="Require.TypedEmail"/> accepted.</summary>
    public static string Key(string address)
    {
        var folded = Fold(address);
        int at = folded.LastIndexOf('@');
        if (at < 0)
            return folded;
        return Local(folded[..at]) + "@" + Domain(folded[(at + 1)..]);
    }

    /// <summary>Compatibility forms to their plain ones, then case folded (simple folding, as far as the culture-free mappings go).</summary>
    private static string Fold(string text) =>
        text.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);

    private static string Local(string local)
    {
        if (local.Length >= 2 && local[0] == '"' && local[^1] == '"')
            local = Unquote(local[1..^1]);
        int tag = local.IndexOf('+', StringComparison.Ordinal);
        if (tag >= 0)
            local = local[..tag];
        return local.Replace(".", "", StringComparison.Ordinal);
    }

    /// <summary>A quoted local part's text: a backslash stands for the character after it.</summary>
    private static string Unquote(string quoted)
    {
        var plain = new StringBuilder(quoted.Length);
        for (int i = 0; i < quoted.Length; i++)
            plain.Append(quoted[i] == '\\' && i + 1 < quoted.Length ? quoted[++i] : quoted[i]);
        return plain.ToString();
    }

    /// <summary>The domain without its trailing dots, in its ASCII form where it has one.</summary>
    private static string Domain(string domain)
    {
        domain = domain.TrimEnd('.');
        try
        {
            return new IdnMapping().GetAscii(domain);
        }
        catch (ArgumentException)
        {
            return domain;
        }
    }
}
