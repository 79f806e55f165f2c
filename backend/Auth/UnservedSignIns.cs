using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// The sign-ins the server said it does not serve, kept in the keychain with the session's tokens: a later
/// start on the same account and server does not ask again. Another account, another server, or the end of
/// the stored session (a logout, a refresh the server refuses) asks once more.
/// </summary>
internal sealed class UnservedSignIns(IKeychainService keychain, Func<string?> server, Func<string?> userId)
{
    public const string Key = "nakama.unserved_sign_ins";

    public bool Holds(string authenticatorId) => Entry(authenticatorId) is { } entry && Entries().Contains(entry, StringComparer.Ordinal);

    public void Remember(string authenticatorId)
    {
        if (Entry(authenticatorId) is not { } entry) return;
        string[] entries = Entries();
        if (!entries.Contains(entry, StringComparer.Ordinal)) keychain.SetString(Key, string.Join('\n', [.. entries, entry]));
    }

    string[] Entries() => keychain.GetString(Key, "").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    string? Entry(string authenticatorId) =>
        userId() is { Length: > 0 } user ? authenticatorId + " " + server() + " " + user : null;
}
