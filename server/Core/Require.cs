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

    public static string Email(string? value, string field)
    {
        var email = Text(value, field, 254).Trim();
        var at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1 || email.Any(char.IsWhiteSpace))
            throw Invalid($"{field} is not an e-mail address");
        return email.ToLowerInvariant();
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
