using Grpc.Core;

namespace Bastionfray.Server.Core;

/// <summary>Request checks; a failure answers InvalidArgument naming the field.</summary>
internal static class Require
{
    public static RpcException Invalid(string detail) => new(new Status(StatusCode.InvalidArgument, detail));

    public static string Text(string? value, string field, int maxLength, bool allowEmpty = false)
    {
        value ??= "";
        if (value.Length == 0 && !allowEmpty)
            throw Invalid($"{field} is required");
        if (value.Length > maxLength)
            throw Invalid($"{field} is longer than {maxLength} characters");
        if (value.Any(char.IsControl))
            throw Invalid($"{field} holds control characters");
        return value;
    }

    public static string UserId(string? value, string field)
    {
        if (string.IsNullOrEmpty(value))
            throw Invalid($"{field} is required");
        if (!Guid.TryParseExact(value, "D", out _))
            throw Invalid($"{field} is not a user id");
        return value;
    }

    /// <summary>
    /// An e-mail address as it was typed, trimmed: one "@" with something on either side and no white
    /// space. An address with a comment in parentheses outside a quoted local part is refused: the
    /// comment names no other mailbox, and mail's own envelope has no room for one.
    /// </summary>
    public static string TypedEmail(string? value, string field)
    {
        var email = Text(value, field, 254).Trim();
        var at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1 || email.Any(char.IsWhiteSpace))
            throw Invalid($"{field} is not an e-mail address");
        if (email.AsSpan(QuotedLocalPartLength(email)).IndexOfAny('(', ')') >= 0)
            throw Invalid($"{field} has a comment in parentheses; give the address without it");
        return email;
    }

    /// <summary>The address as accounts and codes keep it.</summary>
    public static string Email(string? value, string field) => AsKept(TypedEmail(value, field));

    /// <summary>A typed address as accounts and codes keep it: lower-cased.</summary>
    public static string AsKept(string typedEmail) => typedEmail.ToLowerInvariant();

    /// <summary>The length of a quoted local part the address begins with (its quotes included, a backslash escaping the next character), or 0.</summary>
    private static int QuotedLocalPartLength(string email)
    {
        if (!email.StartsWith('"'))
            return 0;
        for (int i = 1; i < email.Length; i++)
        {
            if (email[i] == '\\')
                i++;
            else if (email[i] == '"')
                return i + 1;
        }
        return 0;
    }

    public static string Password(string? value, string field)
    {
        value ??= "";
        if (value.Length < 8)
            throw Invalid($"{field} must have at least 8 characters");
        if (value.Length > 128)
            throw Invalid($"{field} is longer than 128 characters");
        return value;
    }

    public static T Present<T>(T? message, string field) where T : class =>
        message ?? throw Invalid($"{field} is required");
}
